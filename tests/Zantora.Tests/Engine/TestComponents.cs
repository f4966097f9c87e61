using Zantora.Engine;
using Zantora.Engine.Drawing;
using Zantora.Engine.UI;

namespace Zantora.Tests.Engine;

// Components for the engine tests' scene files. They report what happens to them as log lines starting
// with '@' (read back with SceneFixture.Trace), so every host keeps its own record.

/// <summary>Records its lifecycle calls and can act during them, as set from scene data.</summary>
public sealed class LifeProbe : Zantora.Engine.Scenes.Component
{
    public string id = "";
    public bool destroySelfInAwake;
    public string? destroyInAwake;
    public string? destroyInUpdate;
    public string? loadSceneInUpdate;
    public bool survive;
    public bool logUpdates = true;
    public bool markVisualEachFrame;
    public float received = float.NaN;

    /// <summary>A tween target that belongs to this component.</summary>
    public void Receive(float value) => received = value;

    private void Note(string what) => Engine.Log.Info($"@{id}.{what}");

    protected override void Awake()
    {
        Note("Awake");
        if (survive) DontDestroyOnLoad();
        if (destroySelfInAwake) Engine.Destroy(GameObject);
        if (destroyInAwake != null) Engine.Destroy(Engine.FindObject(destroyInAwake)!);
    }

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        if (logUpdates) Note("Update");
        if (markVisualEachFrame) Engine.MarkVisualChange();
        if (destroyInUpdate != null && Engine.FindObject(destroyInUpdate) is { } victim)
        {
            Engine.Destroy(victim);
            Note($"destroyed {victim.Name}; still a child: {victim.Parent?.Children.Contains(victim) ?? Engine.Scene!.Roots.Contains(victim)}");
            destroyInUpdate = null;
        }
        if (loadSceneInUpdate != null)
        {
            Engine.LoadScene(loadSceneInUpdate);
            Note($"asked for {loadSceneInUpdate}");
            loadSceneInUpdate = null;
        }
    }

    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A rectangle that records when it is drawn.</summary>
public sealed class DrawProbe : Graphic
{
    public string id = "";
    public override void Draw(IRenderer renderer, RectF rect, float scale) => Engine.Log.Info($"@{id}.Draw");
}

/// <summary>Operations for pointer and key bindings; each call is recorded.</summary>
public sealed class ClickTarget : Zantora.Engine.Scenes.Component
{
    public string id = "";
    private void Note(string what) => Engine.Log.Info($"@{id}.{what}");
    public void Down() => Note("Down");
    public void Up() => Note("Up");
    public void Click() => Note("Click");
    public void ClickWith(int n) => Note($"Click({n})");
    public void Say(string word) => Note($"Say({word})");
}
