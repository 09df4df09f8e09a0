using ArrowMerge.Platform;
using Xunit.Sdk;

namespace ArrowMerge.Tests.Screens;

/// <summary>
/// A test told as a story on a headless host: steps the player takes, steps that wait until something shows,
/// and checks of what the player or a file sees. A failure names its step and the steps before it, so it reads
/// where in the story things went wrong.
/// </summary>
internal sealed class Story(HeadlessHost host)
{
    private readonly List<string> told_ = [];

    public HeadlessHost Host => host;

    /// <summary>Something the player does (or the test does for the player).</summary>
    public Story Step(string what, Action act) => Tell(what, act);

    /// <summary>Frames go by until <paramref name="condition"/> holds; running out of frames fails the step.</summary>
    public Story Until(string what, Func<bool> condition, int maxFrames = 600) =>
        Tell(what, () => host.StepUntil(condition, maxFrames, what));

    /// <summary>Something that holds now.</summary>
    public Story Check(string what, Func<bool> condition) => Tell(what, () => Assert.True(condition(), what));

    /// <summary>Something that holds now, said with asserts of its own.</summary>
    public Story Check(string what, Action asserts) => Tell(what, asserts);

    private Story Tell(string what, Action act)
    {
        try
        {
            act();
        }
        catch (Exception e) when (e is not SkipException)
        {
            var before = told_.Count == 0 ? "at the start" : "after: " + string.Join("; ", told_);
            throw new XunitException("step \"" + what + "\" failed (" + before + ")\n" + e.Message, e);
        }

        told_.Add(what);
        return this;
    }
}
