using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;
using Zantora.Tests.Desktop;

[assembly: CollectionBehavior("Zantora.Tests.TestSupport.DesktopCollectionFactory", "Zantora.Tests")]
[assembly: Zantora.Tests.TestSupport.DisplayPerTest]
[assembly: TestCollectionOrderer("Zantora.Tests.TestSupport.DesktopFirstOrderer", "Zantora.Tests")]

namespace Zantora.Tests.TestSupport;

/// <summary>
/// The X displays the desktop tests run on. Under a display (DISPLAY set) and with Xvfb installed, every
/// desktop test gets a virtual display of its own for as long as it runs, the size of the one it was started
/// under: key presses, focus and screen captures cannot cross between tests, so desktop test classes run in
/// parallel. Without Xvfb they all share DISPLAY and run one after another.
/// A display is started the first time a test asks for it and given to the next test when this one ends.
/// </summary>
public static class TestDisplays
{
    /// <summary>Set to "shared" to run every desktop test on DISPLAY itself, one after another.</summary>
    public const string ModeVariable = "ZANTORA_TEST_DISPLAYS";

    private static readonly AsyncLocal<Lease?> current = new();
    private static readonly ConcurrentBag<VirtualDisplay> free = new();
    private static readonly ConcurrentBag<VirtualDisplay> all = new();
    private static readonly Lazy<bool> privateDisplays = new(() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && !string.Equals(Environment.GetEnvironmentVariable(ModeVariable), "shared", StringComparison.Ordinal)
        && DesktopRunner.FindOnPath("Xvfb") != null
        && DesktopRunner.FindOnPath("xdotool") != null);
    private static readonly Lazy<string> screen = new(ScreenOfOuterDisplay);

    static TestDisplays() => AppDomain.CurrentDomain.ProcessExit += (_, _) => { foreach (var d in all) d.Dispose(); };

    /// <summary>Whether each desktop test runs on a display of its own.</summary>
    public static bool Private => privateDisplays.Value;

    /// <summary>
    /// The DISPLAY of the running test: its own virtual display, started on first use, or the DISPLAY the
    /// tests were started under (null when there is none).
    /// </summary>
    public static string? Current
    {
        get
        {
            var lease = current.Value;
            if (lease == null || !Private) return Environment.GetEnvironmentVariable("DISPLAY");
            lock (lease)
            {
                if (lease.Display == null)
                {
                    if (!free.TryTake(out var display))
                    {
                        display = VirtualDisplay.Start(screen.Value);
                        all.Add(display);
                    }
                    lease.Display = display;
                }
                return lease.Display.Name;
            }
        }
    }

    /// <summary>Sets DISPLAY for a program a test starts to the test's display.</summary>
    public static void Set(ProcessStartInfo psi)
    {
        var display = Current;
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
    }

    /// <summary>Sets DISPLAY for a program a test starts to the test's display, unless the test chose another itself.</summary>
    public static void Apply(ProcessStartInfo psi)
    {
        var outer = Environment.GetEnvironmentVariable("DISPLAY");
        if (outer == null || !psi.Environment.TryGetValue("DISPLAY", out var chosen) || chosen != outer) return;
        Set(psi);
    }

    internal static void Begin() => current.Value = new Lease();

    internal static void End()
    {
        var lease = current.Value;
        if (lease == null) return;
        lock (lease)
        {
            if (lease.Display != null) free.Add(lease.Display);
            lease.Display = null;
        }
        current.Value = null;
    }

    // The outer display's size, so that a test sees the screen it would have seen there; 1280×720 when it cannot say.
    private static string ScreenOfOuterDisplay()
    {
        var psi = new ProcessStartInfo("xdotool", "getdisplaygeometry") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        int code = p.ExitCode;
        var parts = output.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        return code == 0 && parts.Length >= 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h)
            ? string.Create(CultureInfo.InvariantCulture, $"{w}x{h}x24")
            : "1280x720x24";
    }

    private sealed class Lease
    {
        public VirtualDisplay? Display;
    }

    /// <summary>
    /// An Xvfb server watched by a shell that ends it when its standard input closes, so the server goes
    /// with the test process even when that is killed.
    /// </summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process watcher;

        private VirtualDisplay(Process watcher, string name)
        {
            this.watcher = watcher;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay Start(string screen)
        {
            var psi = new ProcessStartInfo("/bin/sh")
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "-c", "Xvfb -displayfd 1 -screen 0 \"$0\" -nolisten tcp -noreset </dev/null & x=$!; read -r _; kill $x; wait $x", screen })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.Dispose();
                throw new InvalidOperationException("Xvfb named no display");
            }
            return new VirtualDisplay(p, ":" + line.Result.Trim());
        }

        public void Dispose()
        {
            try
            {
                watcher.StandardInput.Close();
                if (!watcher.WaitForExit(5000)) watcher.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            catch (IOException) { }
            watcher.Dispose();
        }
    }
}

/// <summary>Gives each test its own display lease (see <see cref="TestDisplays"/>) and takes it back after.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class DisplayPerTestAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => TestDisplays.Begin();

    public override void After(MethodInfo methodUnderTest) => TestDisplays.End();
}

/// <summary>
/// Test collections as xUnit makes them (one per class, or the one a class names), except that with
/// displays of their own (see <see cref="TestDisplays"/>) each class of the desktop collection is a
/// collection of its own, run in parallel with the others.
/// </summary>
public sealed class DesktopCollectionFactory : IXunitTestCollectionFactory
{
    private readonly CollectionPerClassTestCollectionFactory inner;
    private readonly ITestAssembly assembly;
    private readonly ConcurrentDictionary<string, ITestCollection> ownCollections = new();

    public DesktopCollectionFactory(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        assembly = testAssembly;
        inner = new CollectionPerClassTestCollectionFactory(testAssembly, diagnosticMessageSink);
    }

    public string DisplayName => TestDisplays.Private ? "desktop classes in parallel, each test on a display of its own" : inner.DisplayName;

    public ITestCollection Get(ITypeInfo testClass)
    {
        var collection = inner.Get(testClass);
        if (collection.DisplayName != DesktopCollection.Name || !TestDisplays.Private) return collection;
        return ownCollections.GetOrAdd(testClass.Name, name => new TestCollection(assembly, null, $"{DesktopCollection.Name}: {name}"));
    }
}

/// <summary>
/// Desktop tests that use devices of the whole machine (virtual pads every program sees), so they run
/// alone, after the others, on the display the tests were started under.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MachineWideCollection
{
    public const string Name = "Desktop, one at a time (devices of the whole machine)";
}

/// <summary>
/// The desktop collections first: they take seconds each where the others take milliseconds, so started
/// early they end together with the short ones instead of after them.
/// </summary>
public sealed class DesktopFirstOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName.StartsWith(DesktopCollection.Name, StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);
}
