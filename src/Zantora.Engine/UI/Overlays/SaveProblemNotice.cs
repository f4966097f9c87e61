using Zantora.Engine.Scenes;
using Zantora.Engine.Storage;

namespace Zantora.Engine.UI.Overlays;

/// <summary>
/// Tells the player, once, in the window, that progress cannot be saved and where the game tried to save
/// it. It is shown once a scene has loaded (the first write, the play count, happens while it loads).
/// </summary>
public static class SaveProblemNotice
{
    public const string ButtonLabel = "OK";

    public static string MessageFor(string file) => $"Progress cannot be saved.\nThe game could not write to\n{file}";

    /// <summary>The notice when the saves are kept somewhere other than the usual place.</summary>
    public static string NoteFor(string folder) => $"No home folder is set.\nProgress is saved in\n{folder}";

    /// <summary>Shows the notice when the engine's store cannot save (or saves in an unusual place) and the player has not been told yet.</summary>
    public static void ShowIfDue(GameEngine engine)
    {
        if (engine.Prefs is not PrefsStore { SaveProblemTold: false } store || engine.Dialog.IsOpen) return;
        if (store.SaveProblem == null && store.FolderNote == null) return;
        store.SaveProblemTold = true;
        var file = store.FilePath ?? PrefsStore.FileName;
        engine.Dialog.ShowNotice(store.SaveProblem != null ? MessageFor(file) : NoteFor(Path.GetDirectoryName(file) ?? file), ButtonLabel);
    }
}
