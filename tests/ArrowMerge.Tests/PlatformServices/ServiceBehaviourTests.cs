/*
 * Exercises the services that the static Platform.Services exposes (crash log, console,
 * localization) together with Curve and GameRandom. The service tests first create a TempServices,
 * which installs a new set on a temporary folder, and then read that set through the static. A
 * reference taken before a reinstall therefore points at the old set. The curve and random tests
 * use plain objects and need no install.
 */
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.PlatformServices;

public sealed class ServiceBehaviourTests
{
    [Fact]
    public void ReportedErrorGoesToConsoleAndCrashLogWithBreadcrumbs()
    {
        using var s = new TempServices();
        Platform.Services.Crash.Breadcrumb("[Test] before");

        var e = Errors.Report("[Test] broken");
        // A crash-only report joins NonFatalReports but stays off the console.
        var crashOnly = Errors.ReportCrashOnly("quiet");

        Assert.Equal("[Test] broken", e.Message);
        Assert.Equal([e, crashOnly], Platform.Services.Crash.NonFatalReports);
        Assert.Single(Platform.Services.Console.Lines, l => l.Contains("[Test] broken", StringComparison.Ordinal));
        Assert.DoesNotContain(Platform.Services.Console.Lines, l => l.Contains("quiet", StringComparison.Ordinal));
        Assert.Equal(["[Test] before"], Platform.Services.Crash.CapturedBreadcrumbs);

        // Two reports give two files, so neither overwrites the other.
        var reports = Directory.GetFiles(s.PathOf("reports"), "nonfatal-*.txt");
        Assert.Equal(2, reports.Length);
        Assert.Contains(reports, r => File.ReadAllText(r).Contains("[Test] broken", StringComparison.Ordinal)
            && File.ReadAllText(r).Contains("[Test] before", StringComparison.Ordinal));
    }

    [Fact]
    public void InstallReplacesEverything()
    {
        using var s = new TempServices();
        Errors.Report("x");
        Platform.Services.Crash.Breadcrumb("y");
        // Held from before the reinstall, because the static will hand out the new object
        // afterwards.
        var oldLoc = Platform.Services.Localization;

        s.Reinstall();

        Assert.Empty(Platform.Services.Crash.NonFatalReports);
        Assert.Empty(Platform.Services.Crash.CapturedBreadcrumbs);
        Assert.Empty(Platform.Services.Console.Lines);
        Assert.NotSame(oldLoc, Platform.Services.Localization);
    }

    [Fact]
    public void BreadcrumbRingKeepsTheLastLinesAndTheLogFileGetsThemAll()
    {
        using var s = new TempServices();
        var crash = Platform.Services.Crash;
        for (var i = 0; i < CrashLog.RingSize + 10; i++)
        {
            crash.Breadcrumb("line " + i);
        }

        // A line built in place, longer than the ring's places were made for, is kept whole.
        var wide = new string('x', 300);
        crash.Breadcrumb($"wide {wide} {-42}");

        var recent = crash.RecentBreadcrumbs();
        Assert.Equal(CrashLog.RingSize, recent.Count);
        Assert.Equal("line 11", recent[0]);
        Assert.Equal("wide " + wide + " -42", recent[^1]);
        // The file is read only after a flush, so lines still waiting to be written are counted
        // too.
        crash.Flush();
        var logged = File.ReadAllLines(s.PathOf("breadcrumbs.log"));
        Assert.Equal(CrashLog.RingSize + 11, logged.Length);
        Assert.Equal(recent[^1], logged[^1]);
    }

    [Fact]
    public void DependencyCheckAnswersOnAnotherThread()
    {
        using var s = new TempServices();
        using var done = new ManualResetEventSlim();
        var ok = false;
        var thread = Environment.CurrentManagedThreadId;
        // Starts as the calling thread, so the last assertion holds only if the callback stored a
        // different one.
        var answeredOn = thread;
        Platform.Services.Crash.StartDependencyCheck(r =>
        {
            ok = r;
            answeredOn = Environment.CurrentManagedThreadId;
            // Set comes last: once the wait returns, both values above have been written.
            done.Set();
        });

        Assert.True(done.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        Assert.True(ok);
        Assert.NotEqual(thread, answeredOn);
    }

    [Fact]
    public void SeededRandomRepeatsAndStaysInRange()
    {
        // Both generators must get the same calls in the same order, or their sequences drift
        // apart.
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (var i = 0; i < 200; i++)
        {
            var v = a.Value();
            Assert.Equal(v, b.Value());
            Assert.InRange(v, 0f, 1f);
            // The upper bound is exclusive: Range(-2, 3) gives -2 to 2. An empty range such as (5,
            // 5) returns its bound.
            var r = a.Range(-2, 3);
            Assert.Equal(r, b.Range(-2, 3));
            Assert.InRange(r, -2, 2);
        }

        Assert.Equal(5, a.Range(5, 5));
    }

    [Theory]
    [InlineData(false, -1f, 0f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0.5f, 5f)]
    [InlineData(false, 1.5f, 7.5f)]
    [InlineData(false, 2f, 5f)]
    [InlineData(false, 9f, 5f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 1f, 10f)]
    [InlineData(true, 2f, 5f)]
    [InlineData(true, 3f, 5f)]
    public void CurveInterpolatesAndClamps(bool smooth, float t, float expected)
    {
        // The keys are given out of order and must be sorted by time. Linear at 1.5 is halfway
        // from 10 to 5, so 7.5; before 0 and after 2 the end values 0 and 5 hold.
        var curve = new Curve((2f, 5f), (0f, 0f), (1f, 10f)) { Smooth = smooth };
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void SmoothCurveIsContinuousAndDiffersFromLinearInside()
    {
        var linear = new Curve((0f, 0f), (1f, 10f), (2f, 5f));
        var smooth = new Curve((0f, 0f), (1f, 10f), (2f, 5f)) { Smooth = true };

        Assert.NotEqual(linear.Evaluate(0.5f), smooth.Evaluate(0.5f), 3);
        // Samples just either side of the middle key must agree, so the two segments meet there
        // without a jump.
        Assert.Equal(smooth.Evaluate(1f - 1e-4f), smooth.Evaluate(1f + 1e-4f), 2);
        Assert.Equal(3f, new Curve((0f, 3f)).Evaluate(10f));
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }

    [Fact]
    public void LocalizationInitialisesOnALaterTickAndSwitchesTables()
    {
        using var s = new TempServices();
        var loc = Platform.Services.Localization;
        Assert.Empty(loc.AvailableLocales);

        // A tick before Initialize doesn't count towards start-up, which completes on the second
        // tick after the call.
        loc.Tick();
        loc.Initialize();
        Assert.False(loc.IsInitialized);
        loc.Tick();
        Assert.False(loc.IsInitialized);
        loc.Tick();
        Assert.True(loc.IsInitialized);

        var changes = 0;
        loc.SelectedChanged += () => changes++;
        loc.LoadTables(
            ("ru", LocaleTable.FromTexts(new Dictionary<string, string> { ["hi"] = "привет", ["only_ru"] = "x" })),
            ("en", LocaleTable.FromTexts(new Dictionary<string, string> { ["hi"] = "hello", ["only_en"] = "y" })));
        Assert.Equal(["ru", "en"], loc.AvailableLocales);
        // Drops whatever loading the tables raised, so only the index changes below are counted.
        changes = 0;

        Assert.Equal("привет", loc.Get("hi"));
        loc.SelectedIndex = 1;
        // Selecting the current index again raises no event.
        loc.SelectedIndex = 1;
        Assert.Equal(1, changes);
        Assert.Equal("hello", loc.Get("hi"));

        // A key absent from the selected table comes back as its own text, and asking twice
        // reports it once.
        Assert.Equal("only_ru", loc.Get("only_ru"));
        Assert.Equal("only_ru", loc.Get("only_ru"));
        Assert.Single(Platform.Services.Crash.NonFatalReports);
        // "only_en" was not looked up, so the list comes from comparing the tables, not from
        // failed lookups.
        Assert.Equal(["only_en", "only_ru"], loc.MissingKeys());
    }
}
