using System.Text;

namespace Zantora.Engine.Platform;

/// <summary>
/// The console's streams made safe to write whatever the program was started with: a closed stream
/// (started with 2&gt;&amp;-), a full disk or a terminal gone away never turns a console line into a crash.
/// After the first failure a stream is written no more.
/// </summary>
public static class GuardedConsole
{
#pragma warning disable CA2000 // the console keeps its streams for the life of the process
    public static void Install()
    {
        Console.SetOut(new Guarded(Console.Out));
        Console.SetError(new Guarded(Console.Error));
    }
#pragma warning restore CA2000

    private sealed class Guarded(TextWriter inner) : TextWriter
    {
        private volatile bool broken;

        public override Encoding Encoding => inner.Encoding;

        // A closed descriptor is reported as denied access, and a stream may already be disposed.
        private void Try(Action write)
        {
            if (broken) return;
            try { write(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                broken = true;
            }
        }

        public override void Write(char value) => Try(() => inner.Write(value));
        public override void Write(string? value) => Try(() => inner.Write(value));
        public override void Write(char[] buffer, int index, int count) => Try(() => inner.Write(buffer, index, count));
        public override void WriteLine(string? value) => Try(() => inner.WriteLine(value));
        public override void WriteLine() => Try(inner.WriteLine);
        public override void Flush() => Try(inner.Flush);

        protected override void Dispose(bool disposing)
        {
            if (disposing) Try(inner.Dispose);
            base.Dispose(disposing);
        }
    }
}
