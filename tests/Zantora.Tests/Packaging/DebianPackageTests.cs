/*
 * Checks the built Debian package from the outside with the system's own tools: first its lint
 * result, metadata and file list, then a real installation. Tools run through Packages.Check when
 * a non-zero exit should fail the test at once, and through Packages.Run when the test judges the
 * exit code itself. Only the last test changes the machine; it compares a list of paths taken
 * before installing with one taken after purging. Without a packages folder the tests are skipped.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Packaging;

/// <summary>The Debian package: its checkers pass, it holds what a desktop needs, and it installs, starts and goes again cleanly.</summary>
[Collection(Zantora.Tests.Desktop.DesktopCollection.Name)]
public sealed class DebianPackageTests
{
    [PackageFact]
    public void Lintian_reports_no_error()
    {
        // Lintian's warnings do not change the exit code here; only errors do.
        var (code, output) = Packages.Run("lintian", new[] { "--fail-on", "error", Packages.Deb });
        Assert.True(code == 0, $"lintian exited with {code}\n{output}");
        // Multiline lets ^ match at the start of each line, so an error tag is found anywhere in
        // the output.
        Assert.DoesNotMatch(new Regex("^E: ", RegexOptions.Multiline), output);
    }

    [PackageFact]
    public void The_metadata_and_the_desktop_entry_validate_and_name_this_version_and_its_screenshots()
    {
        using var tree = new TempDir("zantora-deb");
        // Unpacks the files without installing them, so neither root nor the package's scripts are
        // involved.
        Packages.Check("dpkg-deb", "-x", Packages.Deb, tree.Path);
        var metainfo = tree.File("usr/share/metainfo/io.github.zantora.Zantora.metainfo.xml");
        // With --no-net the validator does not try to reach the addresses in the metadata.
        Packages.Check("appstreamcli", "validate", "--no-net", metainfo);
        Packages.Check("desktop-file-validate", tree.File("usr/share/applications/zantora.desktop"));

        var component = XDocument.Load(metainfo).Root!;
        // The first release in document order must be the current version, so a version bump needs
        // a new entry at the top of the list.
        Assert.Equal(Packages.Version, component.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        var shots = component.Descendants("image").Select(i => i.Value).ToList();
        Assert.NotEmpty(shots);
        // Only the last part of each address is used for the lookup: one ending in /title.png must
        // exist as screenshots/title.png in the packages folder.
        foreach (var url in shots)
        {
            Assert.StartsWith("https://", url);
            // Each one is a picture the game took, in the screenshots folder a release publishes.
            var png = System.IO.File.ReadAllBytes(Packages.File(Path.Combine("screenshots", Path.GetFileName(url))));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        }
        Assert.Equal(Packages.Version, Packages.Check("dpkg-deb", "-f", Packages.Deb, "Version").Trim());
    }

    [PackageFact]
    public void The_package_holds_the_program_its_icons_and_licences_and_depends_on_the_window_and_sound_libraries()
    {
        // The listing shows a symbolic link as "link -> target", so the single /usr/bin entry
        // below proves both the link and where it points.
        var files = Packages.Check("dpkg-deb", "-c", Packages.Deb);
        foreach (var path in new[]
                 {
                     "./usr/lib/zantora/Zantora", "./usr/lib/zantora/Assets/Scenes/PT_Title.json", "./usr/bin/zantora -> ../lib/zantora/Zantora",
                     "./usr/share/applications/zantora.desktop", "./usr/share/icons/hicolor/scalable/apps/zantora.svg",
                     "./usr/share/icons/hicolor/48x48/apps/zantora.png", "./usr/share/icons/hicolor/256x256/apps/zantora.png",
                     "./usr/share/doc/zantora/copyright", "./usr/share/doc/zantora/licenses/Raylib-cs.txt",
                     "./usr/share/doc/zantora/licenses/SkiaSharp.txt", "./usr/share/doc/zantora/licenses/dotnet-runtime.txt",
                 }.Concat(Packages.Drawings().Select(d => "./usr/lib/zantora/Assets/" + d)))
            Assert.Contains(path, files);
        var depends = Packages.Check("dpkg-deb", "-f", Packages.Deb, "Depends");
        // This is a substring match, so a renamed package such as libasound2t64 also satisfies
        // libasound2.
        foreach (var library in new[] { "libc6", "libx11-6", "libgl1", "libasound2", "libxrandr2", "libxi6", "libxcursor1" })
            Assert.Contains(library, depends);
    }

    [PackageFact(AsRoot = true, Desktop = true)]
    public void It_installs_starts_from_the_menu_s_command_and_is_removed_leaving_nothing()
    {
        // Checked before anything changes, because the purge in the finally block would remove an
        // installation that was already there. Run is used since dpkg-query exits with an error
        // for an unknown package, which is the good case here.
        Assert.True(Packages.Run("dpkg-query", new[] { "-W", "-f=${db:Status-Status}", "zantora" }).Output.Trim() != "installed", "zantora is already installed on this machine");
        var before = Snapshot();
        try
        {
            // The package is given by its full path, which makes apt-get install that file and
            // resolve its dependencies; the noninteractive setting keeps it from waiting for
            // answers.
            var (code, output) = Packages.Run("apt-get", new[] { "install", "-y", "-q", "--no-install-recommends", Packages.Deb },
                new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" }, minutes: 10);
            Assert.True(code == 0, $"apt-get install exited with {code}\n{output}");
            Assert.Contains("Exec=zantora", System.IO.File.ReadAllText("/usr/share/applications/zantora.desktop"));
            Assert.Equal($"ZANTORA {Packages.Version}", Packages.Check("/usr/bin/zantora", "--version").Trim());

            using var home = new TempDir("zantora-home");
            // Null removes a variable from the child's environment. With the data overrides gone,
            // the program falls back to the temporary HOME, where the log is read below.
            var (runCode, runOutput) = Packages.Run("/usr/bin/zantora", new[] { "--mute", "--exit-after-first-frame" },
                new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null, ["ZANTORA_DATA_DIR"] = null }, minutes: 2);
            Assert.True(runCode == 0, $"zantora exited with {runCode}\n{runOutput}");
            Assert.Contains("first frame drawn", System.IO.File.ReadAllText(home.File(".local/share/zantora/zantora.log")));
        }
        finally
        {
            // Runs after a failed assertion too, and its exit code is ignored so that it does not
            // hide the first failure.
            Packages.Run("apt-get", new[] { "remove", "--purge", "-y", "-q", "zantora" }, new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" });
        }
        // Only added paths count; missing or altered files go unnoticed. Libraries that apt-get
        // brought in are not removed with the package and would be listed, so they should be
        // installed beforehand.
        var left = Snapshot().Except(before).ToList();
        Assert.True(left.Count == 0, "left behind:\n" + string.Join('\n', left));
        Assert.False(Directory.Exists("/usr/lib/zantora"));
    }

    /// <summary>Every path under the folders a package writes to, and the package database's own files (find: symbolic links are not followed).</summary>
    private static HashSet<string> Snapshot() =>
        Packages.Check("find", "/usr", "/etc", "/opt", "/var/lib/dpkg/info", "-xdev").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
}
