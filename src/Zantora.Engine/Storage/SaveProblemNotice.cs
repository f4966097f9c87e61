namespace Zantora.Engine.Storage;

/// <summary>
/// Tells the player, once, in the window, that progress cannot be saved and where the game tried to save
/// it. It is shown once a scene has loaded (the first write, the play count, happens while it loads).
/// </summary>
public static class SaveProblemNotice
{
    public const string ButtonLabel = "OK";

    public static string MessageFor(string file) => $"Progress cannot be saved.\nThe game could not write to\n{file}";

    /// <summary>Shows the notice when the engine's store cannot save and the player has not been told yet.</summary>
    public static void ShowIfDue(GameEngine engine)
    {
        if (engine.Prefs is not PrefsStore { SaveProblem: not null, SaveProblemTold: false } store || engine.Dialog.IsOpen) return;
        store.SaveProblemTold = true;
        engine.Dialog.ShowNotice(MessageFor(store.FilePath ?? PrefsStore.FileName), ButtonLabel);
    }
}
