/*
 * Checks how the program's arguments become settings and how the folder for saved games is chosen.
 * Parse returns a result whose Error is null on success and otherwise holds the message.
 * ResolveDataDir and ChooseDataDir take the option's value and a lookup for environment variables,
 * which Env builds here, so the folder rules run without touching the real environment. The tests
 * that expect Linux paths return early on other systems and count as passed there.
 */
namespace Zantora.Tests.Game;

public sealed class CommandLineTests
{
    /// <summary>
    /// The first case pins the defaults: the title scene, no data folder of its own, windowed and
    /// with sound. The others check that options combine, with and without values.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "PT_Title", null, false, false)]
    [InlineData(new[] { "--data-dir", "saves", "--scene", "Vesk" }, "Vesk", "saves", false, false)]
    [InlineData(new[] { "--fullscreen", "--mute" }, "PT_Title", null, true, true)]
    public void Options_are_parsed(string[] args, string scene, string? dataDir, bool fullscreen, bool mute)
    {
        var c = CommandLine.Parse(args);
        Assert.Null(c.Error);
        Assert.Equal((scene, dataDir, fullscreen, mute), (c.Scene, c.DataDir, c.Fullscreen, c.Mute));
    }

    [Fact]
    public void The_window_size_is_read_as_width_x_height()
    {
        var c = CommandLine.Parse(new[] { "--size", "2560x1440" });
        Assert.Equal((null, 2560, 1440), (c.Error, c.Width, c.Height));
    }

    [Theory]
    [InlineData(new[] { "--help" }, true, false)]
    [InlineData(new[] { "-h" }, true, false)]
    [InlineData(new[] { "--version" }, false, true)]
    public void Help_and_version_are_recognised(string[] args, bool help, bool version)
    {
        var c = CommandLine.Parse(args);
        Assert.Null(c.Error);
        Assert.Equal((help, version), (c.Help, c.Version));
    }

    /// <summary>
    /// An option that needs a value does not take a following option for it, so "--data-dir --mute"
    /// is an error. The size cases try both limits: 100x100 is too small and 8193 is one too wide.
    /// 99999999999 does not fit an int and must give the same message, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option: --bogus")]
    [InlineData(new[] { "--mute", "extra" }, "unknown option: extra")]
    [InlineData(new[] { "--data-dir" }, "option --data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "--mute" }, "option --data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "" }, "option --data-dir needs a folder name, not an empty one")]
    [InlineData(new[] { "--scene" }, "option --scene needs a value")]
    [InlineData(new[] { "--size", "big" }, "option --size needs a size from 320x180 up to 8192x8192, such as 1920x1080")]
    [InlineData(new[] { "--size", "100x100" }, "option --size needs a size from 320x180 up to 8192x8192, such as 1920x1080")]
    [InlineData(new[] { "--size", "8193x720" }, "option --size needs a size from 320x180 up to 8192x8192, such as 1920x1080")]
    [InlineData(new[] { "--size", "100000x100000" }, "option --size needs a size from 320x180 up to 8192x8192, such as 1920x1080")]
    [InlineData(new[] { "--size", "2147483647x2147483647" }, "option --size needs a size from 320x180 up to 8192x8192, such as 1920x1080")]
    [InlineData(new[] { "--size", "99999999999x720" }, "option --size needs a size from 320x180 up to 8192x8192, such as 1920x1080")]
    public void Bad_arguments_give_an_error(string[] args, string error) =>
        Assert.Equal(error, CommandLine.Parse(args).Error);

    [Fact]
    public void The_usage_lists_every_option() =>
        Assert.All(new[] { "--help", "--version", "--data-dir", "--scene", "--fullscreen", "--mute" }, o => Assert.Contains(o, CommandLine.Usage));

    [Fact]
    public void The_readme_lists_every_option_the_usage_prints()
    {
        string? root = null;
        // Climbs from the test binaries' folder to the first parent that holds the solution file.
        // If none does, root stays null and the next assertion says so.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && root == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) root = d.FullName;
        Assert.True(root != null, "the tests run outside the repository");
        var readme = File.ReadAllText(Path.Combine(root!, "README.md"));
        // Takes only long options that begin an indented line of the usage, so one mentioned
        // within a description is not counted. The group leaves out the indentation.
        var options = System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, @"^\s+(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToList();
        // Assert.All passes on an empty list, so without this minimum a changed usage layout that
        // the pattern no longer matches would go unnoticed.
        Assert.True(options.Count >= 10, "the usage lists " + string.Join(" ", options));
        // Only the opening backtick is required, so the readme may put a value after the option
        // inside the same code span.
        Assert.All(options, o => Assert.Contains($"`{o}", readme));
    }

    /// <summary>
    /// Stands in for the environment. A name that is not listed finds the default tuple, whose
    /// Value is null, so it reads as an unset variable; an empty string stays distinct from that.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Key == name).Value;

    [Fact]
    public void The_data_folder_option_wins_over_the_environment()
    {
        // The option is relative on purpose: it is made absolute against the working folder and
        // wins although both variables are set.
        var dir = CommandLine.ResolveDataDir("some/where", Env(("ZANTORA_DATA_DIR", "/from/env"), ("HOME", "/home/p")));
        Assert.Equal(Path.GetFullPath("some/where"), dir);
    }

    /// <summary>
    /// ZANTORA_DATA_DIR is used as it stands, while XDG_DATA_HOME and the home folder get a
    /// "zantora" folder below them. Empty variables count as unset.
    /// </summary>
    [Theory]
    [InlineData("/srv/zantora-env", null, "/srv/zantora-env")]
    [InlineData(null, "/xdg/data", "/xdg/data/zantora")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/zantora")]  // a relative XDG_DATA_HOME is ignored
    [InlineData(null, null, "/home/p/.local/share/zantora")]
    [InlineData("", "", "/home/p/.local/share/zantora")]
    public void Without_the_option_the_environment_then_the_XDG_convention_decide(string? zantoraDir, string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return; // the convention checked here is the Linux one
        var vars = new List<(string, string)> { ("HOME", "/home/p") };
        if (zantoraDir != null) vars.Add(("ZANTORA_DATA_DIR", zantoraDir));
        if (xdg != null) vars.Add(("XDG_DATA_HOME", xdg));
        Assert.Equal(expected, CommandLine.ResolveDataDir(null, Env(vars.ToArray())));
    }

    [Theory]
    [InlineData("/home/p", "/home/p/.local/share/zantora")]
    [InlineData("", "/home/account/.local/share/zantora")]        // HOME empty: the account's home
    [InlineData(null, "/home/account/.local/share/zantora")]
    [InlineData("relative/home", "/home/account/.local/share/zantora")]
    public void An_empty_or_relative_home_never_puts_the_saves_in_the_working_folder(string? home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var vars = home == null ? Env() : Env(("HOME", home));
        // The last argument supplies the account's home folder, which keeps the result independent
        // of who runs the tests. A usable home also means no note for the player.
        var (folder, note, error) = CommandLine.ChooseDataDir(null, vars, () => "/home/account");
        Assert.Equal((expected, null, null), (folder, note, error));
    }

    [Fact]
    public void Without_any_usable_home_the_saves_go_to_a_named_folder_and_the_player_is_told_where()
    {
        if (!OperatingSystem.IsLinux()) return;
        // HOME and the account's home are both empty, so nothing is left to build on. This is not
        // an error: a folder under the working folder is used, and the note must contain its full
        // path.
        var (folder, note, error) = CommandLine.ChooseDataDir(null, Env(("HOME", "")), () => "");
        Assert.Null(error);
        Assert.Equal(Path.GetFullPath(CommandLine.HomelessFolderName), folder);
        Assert.Contains(folder, note);
    }

    [Theory]
    [InlineData("/tmp/bad\uFFFDname", null)]   // the bytes that were not UTF-8, as they arrive
    [InlineData(null, "/tmp/bad\uFFFDname")]
    public void A_data_folder_name_that_cannot_be_represented_is_refused(string? option, string? fromEnv)
    {
        // The name is refused by either route, option or variable, and an error comes back instead
        // of an exception.
        var (_, _, error) = CommandLine.ChooseDataDir(option, fromEnv == null ? Env() : Env(("ZANTORA_DATA_DIR", fromEnv)));
        Assert.Contains("not UTF-8", error);
    }
}
