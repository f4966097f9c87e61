/*
 * Tests PrefsStore on real files in a temporary folder: normal saving, damaged files, and folders
 * it cannot use. Setting or deleting a value saves at once, so a test proves that something was
 * saved by opening a second store on the same folder, with no call in between. What the store logs
 * is part of its contract here, and the lines are counted as well as read. BadCopies finds the
 * damaged files the store has put aside. Each test has its own instance, and so begins with an
 * empty folder and an empty log.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zantora.Engine.Platform;
using Zantora.Engine.Storage;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly TempDir dir = new("zantora-prefs");
    /// <summary>
    /// Writes to no file and keeps its lines in memory. The stores opened within a test share it,
    /// so a count of lines covers the later ones too.
    /// </summary>
    private readonly Log log = new(null, toStderr: false);
    public void Dispose() => dir.Dispose();

    private string PrefsFile => dir.File(PrefsStore.FileName);
    private PrefsStore Open() => new(dir.Path, log);
    /// <summary>
    /// The end of the name varies from copy to copy, hence the wildcard; the tests look only at how
    /// many copies there are and what they hold.
    /// </summary>
    private string[] BadCopies() => Directory.GetFiles(dir.Path, PrefsStore.FileName + ".bad-*");

    [Fact]
    public void Ints_and_strings_survive_a_new_store_and_absent_keys_give_the_default()
    {
        var s = Open();
        Assert.Equal(3, s.GetInt("COIN", 3));
        Assert.Equal("none", s.GetString("NAME", "none"));
        // Asking for an absent key with a default must not create it.
        Assert.False(s.HasKey("COIN"));
        s.SetInt("COIN", 42);
        s.SetInt("NEG", int.MinValue);
        // Characters outside ASCII, quotes and a line break all have to survive being escaped in
        // JSON and read back.
        s.SetString("NAME", "ザントラ \"quoted\"\n");
        s.SetInt("GONE", 1);
        s.DeleteKey("GONE");

        var again = Open();
        Assert.Equal(42, again.GetInt("COIN", 3));
        Assert.Equal(int.MinValue, again.GetInt("NEG"));
        Assert.Equal("ザントラ \"quoted\"\n", again.GetString("NAME"));
        Assert.False(again.HasKey("GONE"));
        Assert.Equal(7, again.GetInt("GONE", 7));
        // One human-readable JSON object.
        var obj = JsonNode.Parse(File.ReadAllText(PrefsFile))!.AsObject();
        Assert.Equal(new[] { "COIN", "NEG", "NAME" }, obj.Select(p => p.Key));
        // The line break within NAME is escaped in the file, so a raw one can only come from the
        // layout, which shows that the object is not all on one line.
        Assert.Contains("\n", File.ReadAllText(PrefsFile));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_store_without_a_folder_lives_in_memory()
    {
        var s = new PrefsStore(null, log);
        s.SetInt("A", 1);
        Assert.Equal(1, s.GetInt("A"));
        Assert.Null(s.FilePath);
    }

    [Fact]
    public async Task Every_read_during_repeated_large_writes_sees_a_whole_file()
    {
        var s = Open();
        // Makes sure the file exists before the first read, which may come ahead of the writer's
        // first save.
        s.SetString("BIG", "start");
        const int writes = 150;
        int reads = 0;
        var failures = new List<string>();
        var writer = Task.Run(() =>
        {
            // The lengths run from 100,000 to 100,149, so the last write can be told from the
            // others by its length alone.
            for (int i = 0; i < writes; i++) s.SetString("BIG", new string((char)('a' + i % 26), 100_000 + i));
        });
        // The second condition forces at least one read, even if the writer is done before the
        // loop begins.
        while (!writer.IsCompleted || reads == 0)
        {
            // A file caught half written would not parse and is noted as a failure. An I/O error
            // is not caught and ends the test.
            try
            {
                var text = File.ReadAllText(PrefsFile);
                var big = JsonNode.Parse(text)!["BIG"]!.GetValue<string>();
                if (big != "start" && big.Length < 100_000) failures.Add($"short value of {big.Length}");
            }
            catch (JsonException e) { failures.Add(e.Message); }
            reads++;
        }
        // Brings out an exception thrown in the writer, which would otherwise go unnoticed.
        await writer;
        Assert.Empty(failures);
        Assert.True(reads > 0);
        Assert.Equal(100_000 + writes - 1, Open().GetString("BIG").Length);
        // The temp file belongs to a write in progress, so none may remain after the last one.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Theory]
    [InlineData("{\"COIN\": 12")]                 // a write cut short
    [InlineData("")]                              // an empty temp file
    [InlineData("\0\0\0\0")]
    public void A_leftover_temp_file_from_an_interrupted_write_is_ignored_and_replaced(string leftover)
    {
        File.WriteAllText(PrefsFile, "{\"COIN\": 5}");
        File.WriteAllText(PrefsFile + ".tmp", leftover);
        var s = Open();
        Assert.Equal(5, s.GetInt("COIN"));
        // The save uses the same temp name, so it has to cope with the leftover being there and
        // must leave nothing under that name.
        s.SetInt("COIN", 6);
        Assert.Equal(6, Open().GetInt("COIN"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        // A broken temp file is not a broken prefs file: it is neither put aside nor mentioned in
        // the log.
        Assert.Empty(BadCopies());
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1, 2, 3]")]                       // not an object
    [InlineData("")]
    [InlineData("\u00ff\u00fe\u0000garbage")]
    public void A_file_with_nothing_readable_is_kept_aside_and_defaults_are_used(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var s = Open();
        Assert.Equal(3, s.GetInt("COIN", 3));
        Assert.Equal(0, s.GetInt("PLAYCOUNT"));
        var bad = Assert.Single(BadCopies());
        // The copy has the very content that could not be read, so nothing of the player's file is
        // lost.
        Assert.Equal(content, File.ReadAllText(bad));
        Assert.All(log.Lines, l => Assert.Contains("prefs.json", l));
        Assert.Contains(log.Lines, l => l.Contains("starting with defaults"));
        // Saving works again after the bad file was put aside, and reopening the new file makes no
        // second copy.
        s.SetInt("COIN", 4);
        Assert.Equal(4, Open().GetInt("COIN"));
        Assert.Single(BadCopies());
    }

    /// <summary>
    /// Each case gives the file's content, the keys that must survive and part of the log line for
    /// what was lost. With a cut right after 40, the number may have been 400, so the key is
    /// dropped rather than given a wrong value. After "COIN": 4, the comma proves the number
    /// complete, and it stays.
    /// </summary>
    [Theory]
    // A key given twice: the later value, as JSON readers commonly take it.
    [InlineData("{\"PLAYCOUNT\":7,\"RESULTGAMEA0\":400,\"PLAYCOUNT\":8}", "{\"PLAYCOUNT\":8,\"RESULTGAMEA0\":400}", "\"PLAYCOUNT\" is given twice")]
    // One value that cannot be read: the keys around it stay.
    [InlineData("{\"PLAYCOUNT\":3,\"COIN\":tru,\"RESULTGAMEA0\":400}", "{\"PLAYCOUNT\":3,\"RESULTGAMEA0\":400}", "\"COIN\" has a value that cannot be read")]
    [InlineData("{\"A\":{\"B\":1,\"B\":2},\"COIN\":4}", "{\"COIN\":4}", "\"A\" has a value that cannot be read")]
    [InlineData("{\"PLAYCOUNT\":3,oops,\"COIN\":4}", "{\"PLAYCOUNT\":3,\"COIN\":4}", "is not a key and a value")]
    // A file cut short: every complete key before the cut (a number at the very end may be cut too).
    [InlineData("{\"PLAYCOUNT\": 3, \"RESULTGAMEA0\": 400, \"COIN\": ", "{\"PLAYCOUNT\":3,\"RESULTGAMEA0\":400}", "\"COIN\" is cut off")]
    [InlineData("{\"PLAYCOUNT\": 3, \"RESULTGAMEA0\": 40", "{\"PLAYCOUNT\":3}", "\"RESULTGAMEA0\" is cut off")]
    [InlineData("{\"PLAYCOUNT\": 3, \"NAME\": \"ab", "{\"PLAYCOUNT\":3}", "\"NAME\" is cut off")]
    [InlineData("{\"PLAYCOUNT\": 3, \"COIN\": 4,", "{\"PLAYCOUNT\":3,\"COIN\":4}", "ends before its last brace")]
    [InlineData("{\"PLAYCOUNT\": 3} and more", "{\"PLAYCOUNT\":3}", "after the closing brace")]
    public void A_file_with_one_defect_keeps_every_key_that_can_still_be_read(string content, string carried, string lostLine)
    {
        File.WriteAllText(PrefsFile, content);
        var s = Open();
        var expected = JsonNode.Parse(carried)!.AsObject();
        // The default of -1 appears in no case, so a key that was lost cannot pass for one that
        // was read.
        foreach (var (k, v) in expected) Assert.Equal(v!.GetValue<int>(), s.GetInt(k, -1));
        // Written back at once, so the keys read are safe before anything else happens...
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(File.ReadAllText(PrefsFile))), File.ReadAllText(PrefsFile));
        // ...and the file as it was is kept aside.
        Assert.Equal(content, File.ReadAllText(Assert.Single(BadCopies())));
        // One line, and only one, names the lost part and says that it was not carried over; the
        // next check looks for the count of keys kept.
        Assert.Single(log.Lines, l => l.Contains(lostLine) && l.EndsWith("not carried over", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains($"{expected.Count} keys carried over"));
        // The next start reads the file whole.
        int before = log.Lines.Count;
        // The repaired file must load without a new complaint, so the number of log lines stays as
        // it was.
        Open();
        Assert.Equal(before, log.Lines.Count);
    }

    [Fact]
    public void Each_key_of_a_wrong_type_is_named_on_a_line_of_its_own()
    {
        // Gives nine keys whose values are strings of digits, such as "300" for n = 3. They are
        // not converted: GetInt returns 0 for each.
        var bad = Enumerable.Range(0, 9).Select(n => $"\"RESULTGAMEA{n}\": \"{n}00\"");
        File.WriteAllText(PrefsFile, "{" + string.Join(", ", bad) + ", \"COIN\": 5}");
        var s = Open();
        for (int n = 0; n < 9; n++) Assert.Equal(0, s.GetInt($"RESULTGAMEA{n}"));
        // The second round of reads must add nothing to the log: a key is reported once, not at
        // each read, which keeps the count at 9.
        for (int n = 0; n < 9; n++) Assert.Equal(0, s.GetInt($"RESULTGAMEA{n}"));
        Assert.Equal(5, s.GetInt("COIN"));
        Assert.Equal(9, log.Lines.Count);
        for (int n = 0; n < 9; n++) Assert.Single(log.Lines, l => l.Contains($"\"RESULTGAMEA{n}\" is not an integer"));
        // Nine bad values still make only one copy of the file.
        Assert.Single(BadCopies());
    }

    public enum Oversized { TooLarge, Fifo, EndlessDevice }

    [Theory]
    [InlineData(Oversized.TooLarge)]
    [InlineData(Oversized.Fifo)]
    [InlineData(Oversized.EndlessDevice)]
    public async Task A_file_too_large_or_not_a_file_at_all_is_not_read_and_is_kept_aside(Oversized how)
    {
        // The pipe and the endless device need mkfifo and /dev/zero, which Windows does not have.
        if (how != Oversized.TooLarge && OperatingSystem.IsWindows()) return;
        switch (how)
        {
            case Oversized.TooLarge:
                // The padding alone is as long as the limit, so the JSON around it takes the file
                // over. The content is valid, so size is the only reason to refuse it.
                File.WriteAllText(PrefsFile, "{\"COIN\": 5, \"PAD\": \"" + new string('x', (int)PrefsStore.MaxFileBytes) + "\"}");
                break;
            case Oversized.Fifo:
                using (var mkfifo = Process.Start("mkfifo", PrefsFile)!) await mkfifo.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
                break;
            default:
                // Reading /dev/zero never comes to an end, so a store that read up to the end of
                // the file would not return.
                File.CreateSymbolicLink(PrefsFile, "/dev/zero");
                break;
        }
        // Opened on another thread with a time limit, so that a store which blocks fails the test
        // instead of hanging the run.
        var s = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10)); // a pipe opened for reading would block
        // The too-large file does hold COIN as 5; getting the default 3 shows that no part of it
        // was used.
        Assert.Equal(3, s.GetInt("COIN", 3));
        Assert.Single(BadCopies());
        var line = Assert.Single(log.Lines);
        Assert.Contains(how == Oversized.TooLarge ? "more than the 1 MB it may take" : "starting with defaults", line);
        s.SetInt("COIN", 4);
        Assert.Equal(4, Open().GetInt("COIN"));
    }

    public enum Unusable { FolderIsAFile, FolderNameTooLong, PrefsIsAFolder, FolderNotWritable }

    /// <summary>Makes the data folder unusable in one way; returns the folder to open the store on.</summary>
    private string MakeUnusable(Unusable how)
    {
        switch (how)
        {
            case Unusable.FolderIsAFile: return dir.Write("plain-file", "not a folder");
            // A name of 300 characters is longer than the 255 that common file systems allow, so
            // the folder cannot be created.
            case Unusable.FolderNameTooLong: return Path.Combine(dir.Path, new string('d', 300), "deeper");
            case Unusable.PrefsIsAFolder:
                // A folder takes the place of the file itself, so the data folder is fine but the
                // file can be neither read nor replaced.
                Directory.CreateDirectory(PrefsFile);
                return dir.Path;
            default:
                var folder = Path.Combine(dir.Path, "locked");
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, PrefsStore.FileName), "{\"COIN\": 9}");
                // Read and execute rights still let the file in the folder be opened, but no file
                // can be created there. That is why COIN can be read as 9 while saving fails.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return folder;
        }
    }

    [Theory]
    [InlineData(Unusable.FolderIsAFile)]
    [InlineData(Unusable.FolderNameTooLong)]
    [InlineData(Unusable.PrefsIsAFolder)]
    [InlineData(Unusable.FolderNotWritable)]
    public void A_data_folder_that_cannot_be_used_keeps_the_values_in_memory_and_logs_one_line(Unusable how)
    {
        // Permissions do not hold back the superuser, and Windows has no such modes.
        if (how == Unusable.FolderNotWritable && (OperatingSystem.IsWindows() || Environment.UserName == "root")) return;
        var folder = MakeUnusable(how);
        try
        {
            var s = new PrefsStore(folder, log);
            // Each of the five calls, and the SetString after them, has a value that cannot be
            // saved, yet only one line may be logged for all of them.
            for (int i = 1; i <= 5; i++) s.SetInt("PLAYCOUNT", i);
            s.SetString("NAME", "kept");
            Assert.Equal(5, s.GetInt("PLAYCOUNT"));
            Assert.Equal("kept", s.GetString("NAME"));
            if (how == Unusable.FolderNotWritable) Assert.Equal(9, s.GetInt("COIN"));  // what could be read is read
            Assert.NotNull(s.SaveProblem);
            // The single log line must contain the same text that SaveProblem gives to the rest of
            // the program.
            Assert.Contains(s.SaveProblem, Assert.Single(log.Lines));
            Assert.EndsWith(PrefsStore.FileName, s.FilePath);
            Assert.False(File.Exists(s.FilePath + ".tmp"));
        }
        finally
        {
            // Gives the write permission back even after a failed check; without it the file
            // inside could not be deleted and the temporary folder could not be cleaned up.
            if (how == Unusable.FolderNotWritable && !OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Theory]
    [InlineData("{\"COIN\": 9, \"BGM\": 1}")]
    [InlineData("{\"COIN\": 9, \"BGM\": \"on\"}")]
    [InlineData("not json")]
    public void A_run_that_must_not_save_reads_the_file_and_never_changes_the_folder(string content)
    {
        File.WriteAllText(PrefsFile, content);
        // The folder itself works here. Saving is ruled out only by the reason passed in, which
        // must turn up again in SaveProblem.
        var s = new PrefsStore(dir.Path, log, cannotSave: "the data folder cannot be locked");
        // In the second case BGM is a string, and a wrong type is something a saving store answers
        // with a copy of the file. This run must not make one.
        s.GetInt("BGM");
        s.SetInt("COIN", 10);
        Assert.Equal(10, s.GetInt("COIN"));
        Assert.Equal(content, File.ReadAllText(PrefsFile));
        // The prefs file is still the only file: no temp file and no copy put aside, even for
        // content that is not JSON.
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(dir.Path));
        Assert.Contains("the data folder cannot be locked", s.SaveProblem);
        Assert.Contains(log.Lines, l => l.Contains("progress is not saved"));
    }

    [Fact]
    public void A_folder_that_works_reports_no_save_problem()
    {
        var s = Open();
        s.SetInt("PLAYCOUNT", 1);
        // Checked after a save and not just after opening, so null here means that a write went
        // through.
        Assert.Null(s.SaveProblem);
    }
}
