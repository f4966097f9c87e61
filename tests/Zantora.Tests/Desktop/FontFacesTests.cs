/*
 * Tests how FontFaces picks the face for a text: the subset, the full face or, with neither
 * usable, the built-in font. Each test works on its own copies of the two shipped fonts, so it can
 * delete or cut them and watch what happens. The results are read from the identity of the
 * FontCheck that For returns, from OnFullFace, BuiltIn and Version, and from the log. A deleted
 * full face doubles as a probe, since trying to read it would leave an error in the log.
 */
using Zantora.Desktop.Rendering;
using Zantora.Engine.Platform;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>Which face serves the text: the shipped subset first, the full face when a character needs it (no display needed).</summary>
public sealed class FontFacesTests : IDisposable
{
    private const string InFullOnly = "鬱"; // a kanji no game text uses
    /// <summary>
    /// Two UTF-16 units, so its code point needs ConvertToUtf32; index 0 would give half a pair.
    /// </summary>
    private const string InNeither = "😀";
    private readonly TempDir dir = new("zantora-faces");
    private readonly Log log;
    private readonly string subset, full, logFile;

    public FontFacesTests()
    {
        logFile = dir.File("game.log");
        log = new Log(logFile, toStderr: false);
        subset = dir.File("subset.ttf");
        full = dir.File("full.ttf");
        File.Copy(Path.Combine(GameHost.AssetRoot, "Fonts", "BIZUDPGothic-Subset.ttf"), subset);
        File.Copy(Path.Combine(GameHost.AssetRoot, "Fonts", "BIZUDPGothic-Regular.ttf"), full);
    }

    public void Dispose()
    {
        // The log file lies in the directory, so the log is closed first.
        log.Dispose();
        dir.Dispose();
    }

    private FontFaces Faces() => new(subset, full, log);
    private string[] Lines(string level) => ReadLog().Where(l => l.Contains($" {level} ")).ToArray();

    private string[] ReadLog()
    {
        // The log may still have the file open for writing, and sharing ReadWrite allows that;
        // File.ReadAllText shares only reading and could fail.
        using var reader = new StreamReader(new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Guards the other tests: if a new subset took in this kanji, they would fail for a reason
    /// that has nothing to do with FontFaces.
    /// </summary>
    [Fact]
    public void The_test_characters_are_where_the_tests_expect_them()
    {
        var s = FontCheck.Open(subset, out _)!;
        var f = FontCheck.Open(full, out _)!;
        Assert.True(s.HasGlyph('ア') && f.HasGlyph('ア'));
        Assert.True(!s.HasGlyph(InFullOnly[0]) && f.HasGlyph(InFullOnly[0]));
        Assert.True(!s.HasGlyph(char.ConvertToUtf32(InNeither, 0)) && !f.HasGlyph(char.ConvertToUtf32(InNeither, 0)));
    }

    [Fact]
    public void The_game_texts_are_served_by_the_subset_without_reading_the_full_face()
    {
        File.Delete(full); // reading it would log that it cannot be used
        var faces = Faces();
        Assert.True(faces.Open());
        var first = faces.For(PlayData.QuitMessage);
        Assert.Same(first, faces.For("LEADERBOARDS  ·  ランキング ×←→↑↓ ＧＡＭＥ Ａ"));
        Assert.False(faces.OnFullFace);
        Assert.Equal(0, faces.Version);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_character_only_the_full_face_has_switches_to_it_once_for_the_rest_of_the_run()
    {
        var faces = Faces();
        var before = faces.For("アプリ")!;
        var after = faces.For("user " + InFullOnly)!;
        Assert.NotSame(before, after);
        Assert.True(faces.OnFullFace);
        Assert.Equal(1, faces.Version);
        Assert.True(after.HasGlyph(InFullOnly[0]));
        Assert.Equal(before.Advance('ア', 24), after.Advance('ア', 24));
        // The switch is not undone: text that the subset could serve now gets the full face too.
        Assert.Same(after, faces.For("アプリ"));
        Assert.Same(after, faces.For(InFullOnly));
        var info = Assert.Single(Lines("INFO"));
        Assert.Contains("U+9B31", info);
        Assert.Contains("full.ttf", info);
        Assert.Empty(Lines("ERROR"));
    }

    [Fact]
    public void A_character_in_neither_face_keeps_the_subset_and_the_full_face_is_not_read_again_for_it()
    {
        var faces = Faces();
        // This call reads the full face and finds no glyph there. The next one must remember that,
        // or the deleted file would add an error to the log.
        var first = faces.For("name " + InNeither);
        Assert.False(faces.OnFullFace);
        File.Delete(full);
        Assert.Same(first, faces.For(InNeither + " again"));
        Assert.Empty(log.Lines);
        // A new character outside the subset reads the full face again: now it is gone, which is said once.
        Assert.Same(first, faces.For(InFullOnly));
        Assert.Same(first, faces.For(InFullOnly + "鬼"));
        Assert.Contains("full.ttf", Assert.Single(Lines("ERROR")));
        Assert.Equal(0, faces.Version);
    }

    [Fact]
    public void Threads_measuring_at_once_switch_to_the_full_face_once()
    {
        var faces = Faces();
        var served = new FontCheck?[16];
        // All sixteen texts hold the kanji, so each call may start the switch; Version 1 and one
        // INFO line show that only one did.
        Parallel.For(0, served.Length, i => served[i] = faces.For(i % 2 == 0 ? "アプリ" + InFullOnly : InFullOnly));
        Assert.True(faces.OnFullFace);
        Assert.Equal(1, faces.Version);
        Assert.Single(Lines("INFO"));
        Assert.Same(faces.For("ア"), served[1]);
    }

    public enum Damage { None, Missing, CutInHalf }

    private static void Apply(string file, Damage damage)
    {
        if (damage == Damage.Missing) File.Delete(file);
        else if (damage == Damage.CutInHalf) File.WriteAllBytes(file, File.ReadAllBytes(file)[..(int)(new FileInfo(file).Length / 2)]);
    }

    [Theory]
    [InlineData(Damage.None, Damage.Missing, false, false)]   // the full face is not looked at
    [InlineData(Damage.Missing, Damage.None, true, false)]
    [InlineData(Damage.CutInHalf, Damage.None, true, false)]
    [InlineData(Damage.Missing, Damage.CutInHalf, false, true)]
    [InlineData(Damage.CutInHalf, Damage.Missing, false, true)]
    public void An_unusable_subset_gives_way_to_the_full_face_from_the_start_and_both_unusable_to_the_built_in_font(
        Damage subsetDamage, Damage fullDamage, bool onFull, bool builtIn)
    {
        Apply(subset, subsetDamage);
        Apply(full, fullDamage);
        var faces = Faces();
        Assert.Equal(!builtIn, faces.Open());
        Assert.Equal(onFull, faces.OnFullFace);
        Assert.Equal(builtIn, faces.BuiltIn);
        // For returns null for the built-in font. Falling back to it counts as one change in
        // Version, while starting on the full face counts as none.
        Assert.Equal(builtIn, faces.For("アプリ") == null);
        Assert.Equal(builtIn ? 1 : 0, faces.Version);
        // With a sound subset the missing full face must stay unnoticed, so nothing is logged and
        // the checks on the error do not apply.
        if (subsetDamage == Damage.None) { Assert.Empty(log.Lines); return; }
        var error = Assert.Single(ReadLog());
        Assert.Contains(" ERROR ", error);
        Assert.Contains("font cannot be used: " + subset, error);
        Assert.Contains(builtIn ? "built-in font" : "the full face " + full, error);
    }

    [Fact]
    public void Without_a_full_face_the_subset_alone_serves_and_lacks_what_it_lacks()
    {
        var faces = new FontFaces(subset, null, log);
        // For still returns a font here, so a caller cannot take a non-null result as proof that
        // the glyphs are there.
        var font = faces.For(InFullOnly);
        Assert.NotNull(font);
        Assert.False(font.HasGlyph(InFullOnly[0]));
        Assert.False(faces.OnFullFace);
        Assert.Empty(log.Lines);
    }
}
