// The game screen, built from the artwork layout (tools/ArtGen/layout.json). The layout gives every
// picture, figure, label and key its box (top-left origin, y down, 1280x720); this adds the components,
// the movement links of the panel and the key bindings.
using System.Text.Json;

namespace SceneGen;

public sealed class VeskScene : ISceneSource
{
    private static readonly string SegmentInk = Look.Hex(Look.Ink);

    // The Krakens' circuit: down the left side, across the bottom, up the right side, across the top.
    private static readonly string[] Circuit = ["Enemy_L_0_0", "Enemy_L_1_0", "Enemy_L_2_0", "Enemy_R_2_0", "Enemy_R_1_0", "Enemy_R_0_0"];

    private static readonly Dictionary<string, List<(string Field, string Cell)>> Links = BuildLinks();

    // Movement links of the panel, in the order next, prev, equip, route_next.
    private static Dictionary<string, List<(string, string)>> BuildLinks()
    {
        var links = new Dictionary<string, List<(string, string)>>();
        void Link(string cell, string field, string? to)
        {
            if (!links.TryGetValue(cell, out var l)) links[cell] = l = new();
            if (to != null) l.Add((field, to));
        }
        foreach (var side in new[] { "L", "R" })
            for (int r = 0; r < 3; r++)
            {
                var player = $"Player_{side}_{r}";
                Link(player, nameof(SegmentManager.next), r > 0 ? $"Player_{side}_{r - 1}" : null);
                Link(player, nameof(SegmentManager.prev), r < 2 ? $"Player_{side}_{r + 1}" : null);
                Link(player, nameof(SegmentManager.equip), $"Shield_{side}_{r}");
                Link($"Enemy_{side}_{r}_0", nameof(SegmentManager.next), $"Enemy_{side}_{r}_1");
                Link($"Enemy_{side}_{r}_1", nameof(SegmentManager.next), $"Enemy_{side}_{r}_2");
                Link($"Enemy_{side}_{r}_1", nameof(SegmentManager.prev), $"Enemy_{side}_{r}_0");
                Link($"Enemy_{side}_{r}_2", nameof(SegmentManager.next), $"Sumi_{side}");
            }
        for (int i = 0; i < Circuit.Length; i++) Link(Circuit[i], nameof(SegmentManager.route_next), Circuit[(i + 1) % Circuit.Length]);
        return links;
    }

    public Scene Build(Repo repo)
    {
        using var layout = JsonDocument.Parse(File.ReadAllText(repo.PathOf("tools", "ArtGen", "layout.json")));
        var root = layout.RootElement;
        var reference = root.GetProperty("reference");
        var elements = root.GetProperty("elements").EnumerateArray().Select(Element.Of).ToList();
        // The main keys under the title, for players at a desktop keyboard, and where to find the rest.
        elements.Add(new Element("KeyHint", "label", X: 272, Y: 680, W: 468, H: 24, FontSize: 16, Color: "#FFF4E0", Align: "left",
                                 Text: GameKeys.Hint()));

        return new Scene("Vesk").Background(191 / 255.0, 35 / 255.0, 51 / 255.0, 5 / 255.0)
            .Reference(reference[0].GetDouble(), reference[1].GetDouble())
            .Add(
                Ui.PlayData(),
                Ui.AudioManager(),
                Ui.KeyHelp("Game screen", "ゲーム画面", GameKeys.Actions, GameKeys.ActionsJapanese),
                new Obj("GameManager").With(
                    new Comp<GamePlayManager>
                    {
                        [nameof(GamePlayManager.selectPocketronNum)] = 6,
                        [nameof(GamePlayManager.Return_Opening_After_Miss_Flag)] = true,
                        [nameof(GamePlayManager.Return_Opening_After_Bonus_Flag)] = false,
                        [nameof(GamePlayManager.Operable_During_Mistake_Flag)] = false,
                    },
                    new Comp<DisplayManager>(),
                    new Comp<ScoreManager>(),
                    new Comp<LevelManager> { [nameof(LevelManager.GameALevelCsv)] = "Level/GameA", [nameof(LevelManager.GameBLevelCsv)] = "Level/GameB" },
                    new Comp<PlayerManager>(),
                    new Comp<EnemyManager>(),
                    new Comp<RewardVideoObject>()),
                new Obj("Handheld", Rect.Stretch).Add(WithShadows(elements)));
    }

    // Lit figures cast a faint shadow on the printed background, offset down and to the right by the gap
    // between the liquid crystal and the reflector. Shadows lie over the background and under every figure.
    private const double ShadowDx = 2.5, ShadowDy = 3.5, ShadowShare = 0.16;
    private const string ShadowInk = "#1E2A18";

    private static IEnumerable<Obj> WithShadows(List<Element> elements)
    {
        foreach (var e in elements)
        {
            // The panel's printed background is part of the body's picture on this screen.
            if (e.Name == "Body") yield return Build(e with { Sprite = "Image/Vesk/BodyWithBack" });
            else if (e.Name != "LcdBack") yield return Build(e);
            if (e.Name != "LcdBack") continue;
            var shadows = new Obj("Shadows", Rect.Stretch);
            foreach (var s in elements.Where(x => x.Kind is "segment" or "seglabel"))
            {
                var o = new Obj("Shadow_" + s.Name, Rect.Box(s.X + ShadowDx, s.Y + ShadowDy, s.W, s.H));
                o.With(s.Kind == "segment"
                    ? Ui.Image(s.Sprite!, ShadowInk + "00", raycastTarget: false, flipX: s.FlipX)
                    : Ui.Text(s.Text!, s.FontSize, ShadowInk + "00", AlignOf(s), raycastTarget: false));
                o.With(new Comp<FollowAlpha> { [nameof(FollowAlpha.source)] = s.Name, [nameof(FollowAlpha.share)] = ShadowShare });
                shadows.Add(o);
            }
            yield return shadows;
        }
    }

    private static Align AlignOf(Element e) => e.Align switch
    {
        null or "center" => SceneGen.Align.Center,
        "left" => SceneGen.Align.Left,
        "right" => SceneGen.Align.Right,
        _ => throw new InvalidDataException($"layout element {e.Name}: unknown align '{e.Align}'"),
    };

    /// <summary>One entry of the layout: decor, overlay, segment (a figure), seglabel (a lit word), label or key.</summary>
    private sealed record Element(string Name, string Kind, double X, double Y, double W, double H,
                                  string? Sprite = null, bool FlipX = false, string? Text = null, double FontSize = 0,
                                  string? Align = null, string? Color = null, string? Button = null)
    {
        public static Element Of(JsonElement e)
        {
            string? S(string key) => e.TryGetProperty(key, out var v) ? v.GetString() : null;
            double N(string key) => e.TryGetProperty(key, out var v) ? v.GetDouble() : 0;
            return new Element(S("name")!, S("kind")!, N("x"), N("y"), N("w"), N("h"), S("sprite"),
                               e.TryGetProperty("flipX", out var f) && f.GetBoolean(), S("text"), N("fontSize"),
                               S("align"), S("color"), S("button"));
        }
    }

    private static Obj Build(Element e)
    {
        var o = new Obj(e.Name, Rect.Box(e.X, e.Y, e.W, e.H));
        if (e.Kind is "decor" or "overlay" or "segment" or "key")
            o.With(Ui.Image(e.Sprite!, e.Kind == "segment" ? SegmentInk : null, raycastTarget: e.Kind == "key", flipX: e.FlipX));
        if (e.Kind is "seglabel" or "label")
        {
            o.With(Ui.Text(e.Text!, e.FontSize, e.Color ?? SegmentInk, AlignOf(e), raycastTarget: false));
            // The hint names the keys the player has bound.
            if (e.Name == "KeyHint") o.With(new Comp<GameKeyHint>());
        }
        if (e.Kind is "segment" or "seglabel")
        {
            var segment = new Comp<SegmentManager>();
            foreach (var (field, cell) in Links.GetValueOrDefault(e.Name) ?? []) segment[field] = cell;
            o.With(segment);
        }
        if (e.Kind == "key")
        {
            var key = GameKeys.OnScreen.FirstOrDefault(k => k.Element == e.Name)
                ?? throw new InvalidDataException($"layout key {e.Name} has no keyboard binding");
            var keys = key.Keys.Concat(key.Pad).Select(k => k.ToString()).ToArray();
            if (key.Adapter == typeof(GameButton))
                o.With(new Comp<GameButton> { [nameof(GameButton.button)] = e.Button }, Ui.Keys(keys), new Comp<ButtonVibrate>())
                 .OnDown(Ui.Call<GameButton>(nameof(GameButton.OnPointerDown))).OnUp(Ui.Call<GameButton>(nameof(GameButton.OnPointerUp)));
            else
                o.With(new Comp<ActionButton> { [nameof(ActionButton.button)] = e.Button }, Ui.Keys(keys), new Comp<ButtonVibrate>())
                 .OnDown(Ui.Call<ActionButton>(nameof(ActionButton.OnClickDown))).OnUp(Ui.Call<ActionButton>(nameof(ActionButton.OnClickUp)));
            // Every key ticks when pressed, if the player has vibration on.
            o.OnDown(Ui.Call<ButtonVibrate>(nameof(ButtonVibrate.VibrateStart)));
        }
        return o;
    }
}
