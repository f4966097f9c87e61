using Zantora.Engine.Input;
using Zantora.Engine.Storage;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>A data folder where progress cannot be saved: the game runs, and the player is told once.</summary>
public sealed class SaveProblemTests : IDisposable
{
    private readonly TempDir data = new("zantora-unsaved");
    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void The_player_is_told_once_where_progress_could_not_be_saved_and_plays_on(Key close)
    {
        var prefs = data.File(PrefsStore.FileName);
        Directory.CreateDirectory(prefs); // the file's place is taken by a folder
        using var game = GameHost.Start(dataFolder: data.Path);
        var host = game.Host;
        var dialog = host.Engine.Dialog;

        Assert.True(dialog.IsNotice);
        Assert.Equal(SaveProblemNotice.MessageFor(prefs), dialog.Message);
        Assert.Contains(prefs, dialog.Message);
        Assert.Single(host.Log.Lines, l => l.Contains("progress is not saved"));
        Assert.Equal(1, game.PlayData.playCount); // counted in memory

        host.PressKey(close);
        Assert.False(dialog.IsOpen);
        Assert.False(host.Platform.QuitRequested);  // Escape closed the notice; it did not ask to quit

        host.Engine.LoadScene("Vesk");
        host.Step(2);
        Assert.Equal("Vesk", host.Engine.Scene!.Name);
        Assert.False(dialog.IsOpen);                 // told once only
        Assert.Single(host.Log.Lines, l => l.Contains("progress is not saved"));
        Assert.True(Directory.Exists(prefs));
    }

    [Fact]
    public void Saves_kept_away_from_a_missing_home_are_told_once_with_their_folder()
    {
        using var game = GameHost.Start(new GameHost.Options { DataFolder = data.Path, FolderNote = "no home folder is set" });
        var dialog = game.Host.Engine.Dialog;
        Assert.True(dialog.IsNotice);
        Assert.Equal(SaveProblemNotice.NoteFor(data.Path), dialog.Message);
        game.Host.PressKey(Key.Enter);
        Assert.False(dialog.IsOpen);
        game.Host.Engine.LoadScene("Vesk");
        game.Host.Step(2);
        Assert.False(dialog.IsOpen);
        Assert.True(File.Exists(game.PrefsFile)); // and saved there
    }
}
