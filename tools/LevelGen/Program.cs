// Writes the two speed tables src/Zantora/Assets/Level/GameA.txt and GameB.txt.
//
// Each table has 102 rows "lvScore,moveTime": rows 0-99 start every 10 points (0, 10, ... 990), row 100
// starts at 995 and row 101 at 999, the score cap. moveTime is the Kraken's step interval in seconds.
//
// The curve is a staircase over the ten hundreds of the score. Each hundred k (0-9) has its own base
// interval Stage[k]; inside the hundred the interval eases down by InStageEase (a few percent) over its
// ten rows, and at the next hundred it drops to the next, clearly shorter base, so the player feels a
// step at every hundred and hardly notices the rows in between. Row 100 (995) is the last stage's end value
// and row 101 (999) the top speed.
//
// GAME A starts calm at 0.62 s (the ink of an attack waits that long for the player to step in front
// of it), is at 0.45 s from 300, 0.365 s from 500 and 0.27 s from 800, and ends at 0.22 s at 999.
// GAME B starts faster at 0.54 s and ends at 0.18 s; the generator checks that GAME B is faster than
// GAME A at every score. The hard variants read the table 500 points ahead, so the upper half stays
// playable for a good player: about 0.12 s to see the ink plus a key press or two.
//
// Checked with the bot of bench/GameBot: a beginner lasts about two minutes in GAME A, a good player
// reaches several hundred points, and GAME B ends sooner for both.
//
// Run from the repository: dotnet run --project tools/LevelGen

using System.Globalization;
using System.Text;

static class Program
{
    const int Rows = 102;
    const double InStageEase = 0.04;

    // Base interval of each hundred:     0     100   200   300   400   500    600   700   800   900
    static readonly double[] StageA = { 0.62, 0.56, 0.50, 0.45, 0.41, 0.365, 0.33, 0.30, 0.27, 0.245 };
    const double TopA = 0.22;
    static readonly double[] StageB = { 0.54, 0.49, 0.44, 0.40, 0.36, 0.32, 0.29, 0.26, 0.23, 0.21 };
    const double TopB = 0.18;

    static int Main()
    {
        var root = FindRepositoryRoot();
        if (root == null)
        {
            Console.Error.WriteLine("LevelGen: run it inside the repository (Zantora.slnx not found)");
            return 1;
        }
        var a = Build(StageA, TopA);
        var b = Build(StageB, TopB);
        for (int j = 0; j < Rows; j++)
        {
            if (b[j].Time >= a[j].Time)
            {
                Console.Error.WriteLine($"LevelGen: GAME B is not faster than GAME A at {a[j].Score}");
                return 1;
            }
        }
        var dir = Path.Combine(root, "src", "Zantora", "Assets", "Level");
        Directory.CreateDirectory(dir);
        Write(Path.Combine(dir, "GameA.txt"), a);
        Write(Path.Combine(dir, "GameB.txt"), b);
        Console.WriteLine($"LevelGen: wrote GameA.txt ({a[0].Time:0.000} s .. {a[^1].Time:0.000} s) and GameB.txt ({b[0].Time:0.000} s .. {b[^1].Time:0.000} s) in {Path.GetRelativePath(root, dir)}");
        return 0;
    }

    static (int Score, double Time)[] Build(double[] stage, double top)
    {
        var rows = new (int, double)[Rows];
        for (int j = 0; j < 100; j++)
        {
            int k = j / 10, step = j % 10;
            rows[j] = (j * 10, stage[k] * (1 - InStageEase * step / 9.0));
        }
        rows[100] = (995, stage[9] * (1 - InStageEase));
        rows[101] = (999, top);
        for (int j = 1; j < Rows; j++)
            if (rows[j].Item2 > rows[j - 1].Item2) throw new InvalidOperationException($"the curve rises at row {j}");
        return rows;
    }

    static void Write(string path, (int Score, double Time)[] rows)
    {
        var sb = new StringBuilder();
        foreach (var (score, time) in rows)
            sb.Append(score.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(Math.Round(time, 3).ToString("0.000", CultureInfo.InvariantCulture)).Append('\n');
        File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
    }

    static string? FindRepositoryRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) return d.FullName;
        }
        return null;
    }
}
