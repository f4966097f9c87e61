using Zantora.Engine.Drawing;
using Zantora.Engine.Scenes;
using Zantora.Engine.Timing;

namespace Zantora.Engine.Hosting;

/// <summary>
/// The pace of a host's main loop: the engine's logic runs in fixed steps (60 a second), one per pass of
/// the host's loop when the loop keeps time, so every frame shown is one step on from the last. Each pass of the loop asks how many steps are due (<see cref="BeginPass"/>),
/// runs them (<see cref="RunStep"/>) and waits for the next (<see cref="WaitForNextStep"/>). After a
/// stall (a debugger, a machine under load) the loop does not try to catch up: the lost time is dropped
/// and one step runs. While <see cref="Paused"/> the engine's scene stands still and steps keep running.
/// Every step, in every host, goes through <see cref="RunStep"/>: its hooks are the place to record or
/// play back the input of each step.
/// </summary>
public sealed class FixedStepLoop
{
    /// <summary>Seconds of one logic step.</summary>
    public const double DefaultStep = 1.0 / 60.0;
    /// <summary>A pass later than this after the last one drops the time in between.</summary>
    public const double StallLimit = 0.25;

    private readonly GameEngine engine;
    private readonly IStepClock clock;
    private double due;
    private bool started, pausedApplied;

    public FixedStepLoop(GameEngine engine, IStepClock clock, double step = DefaultStep)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step), step, "a step must last longer than zero seconds");
        this.engine = engine;
        this.clock = clock;
        Step = step;
    }

    public double Step { get; }
    public IStepClock Clock => clock;
    /// <summary>Steps run so far; the number of the next step.</summary>
    public long StepsRun { get; private set; }
    /// <summary>Passes of the loop so far that ran no step, one step, and more than one.</summary>
    public (long None, long One, long More) Passes => (passesNone, passesOne, passesMore);
    private long passesNone, passesOne, passesMore, passesAtRest;
    private int restLater;

    /// <summary>Whether the pass begun last runs the steps of a rest together (<see cref="WaitAtRest"/>).</summary>
    public bool PassAtRest { get; private set; }

    /// <summary>Passes of the loop so far that ran the steps of a rest together, as asked (<see cref="WaitAtRest"/>); not counted in <see cref="Passes"/>.</summary>
    public long PassesAtRest => passesAtRest;

    /// <summary>Stands the engine's scene still (a minimised window) from the next step on; steps keep running.</summary>
    public bool Paused { get; set; }

    /// <summary>
    /// Runs before every step with its number, after the host has put that step's input into the
    /// engine's input state and before the engine reads it: the input seam of a step.
    /// </summary>
    public event Action<long>? BeforeStep;

    /// <summary>Runs after every step with its number (the step's logic and any drawing done).</summary>
    public event Action<long>? AfterStep;

    /// <summary>
    /// Reads the clock at the start of a pass of the loop and says how many steps are due now. Steps are
    /// due at fixed moments, one step apart; a pass within half a step of the next moment runs that step,
    /// so a wait that returns a little early or late still runs exactly one step per pass. A pass later
    /// than that runs the steps missed too, unless it is later than <see cref="StallLimit"/>.
    /// </summary>
    public int BeginPass()
    {
        double now = clock.Now;
        if (!started)
        {
            started = true;
            due = now; // the first pass runs a step at once: the first frame does not wait a step for nothing
        }
        double late = now - due;
        int steps;
        // A wait at rest that input ended early runs the next step at once: the input is read without delay.
        if (late < -Step / 2 && restLater > 0) { steps = 1; due += Step; }
        else if (late < -Step / 2) steps = 0;
        else if (late > StallLimit)
        {
            // After a stall the lost time is dropped: one step, and the moments start again from now.
            steps = 1;
            due = now + Step;
        }
        else
        {
            steps = 1 + (int)Math.Floor(late / Step + 0.5);
            due += steps * Step;
        }
        bool rest = PassAtRest = restLater > 0 && steps > 1 && steps <= restLater + 1;
        restLater = 0;
        if (rest) passesAtRest++;
        else if (steps == 0) passesNone++;
        else if (steps == 1) passesOne++;
        else passesMore++;
        return steps;
    }

    /// <summary>
    /// Runs one logic step of the engine at this window size, drawing through the renderer if one is
    /// given (and something drawn changed, or when forced); returns whether it drew.
    /// </summary>
    public bool RunStep(int windowWidth, int windowHeight, IRenderer? renderer, bool forceDraw = false)
    {
        if (Paused != pausedApplied)
        {
            pausedApplied = Paused;
            engine.Paused = Paused;
        }
        long number = StepsRun;
        BeforeStep?.Invoke(number);
        bool drew = engine.RunFrame((float)Step, windowWidth, windowHeight, renderer, forceDraw);
        StepsRun++;
        AfterStep?.Invoke(number);
        return drew;
    }

    /// <summary>
    /// Starts the moments of the steps again one step from now, dropping any time owed: for a pass known
    /// to be slow for a reason the game's time should not feel (the first frame of a start).
    /// </summary>
    public void Resync() => due = clock.Now + Step;

    /// <summary>Waits until the next step is due (at once when it already is).</summary>
    public void WaitForNextStep() => clock.WaitUntil(due);

    /// <summary>
    /// How many steps after the next one come before the first step due at or after the given moment of
    /// the loop's clock (0 when the next step is already that one): a wait at rest this many steps long ends
    /// with that step, so what changes at the moment (the clock face's next second) comes at its own step.
    /// </summary>
    public int StepsAfterNextBefore(double moment)
    {
        double fromNextStep = moment - due;
        return fromNextStep <= 0 ? 0 : (int)Math.Ceiling(fromNextStep / Step - 1e-9);
    }

    /// <summary>
    /// At rest (<see cref="GameEngine.StepsThatMayWait"/>): waits with the given wait until the step this
    /// many steps after the next is due, or less (the wait returns early when input comes); the next pass
    /// then runs every step due, in order, as one pass counted in <see cref="PassesAtRest"/>.
    /// </summary>
    public void WaitAtRest(int stepsLater, Action<double> waitUntil)
    {
        if (stepsLater <= 0) { WaitForNextStep(); return; }
        restLater = stepsLater;
        waitUntil(due + stepsLater * Step);
    }
}
