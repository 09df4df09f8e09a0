using System.Globalization;

namespace ArrowMerge.Desktop;

/// <summary>
/// Runs an <see cref="AutomationScript"/> against the game, stepped once per frame with that frame's
/// time. A tap presses on one frame and releases on the next; a drag presses, moves a little every
/// frame, and releases on the frame after it arrives. A named object that is not on screen yet is
/// waited for (animations may still be bringing it in) for up to <see cref="FindTimeoutSeconds"/>.
/// </summary>
public sealed class ScriptRunner
{
    public const float FindTimeoutSeconds = 5f;

    private readonly IReadOnlyList<ScriptCommand> commands_;
    private readonly IScriptTarget target_;
    private int index_;
    private int phase_;
    private int frames_;
    private float seconds_;
    private float searching_;
    private float fromX_, fromY_, toX_, toY_;
    private bool lastFramePending_;

    public ScriptRunner(AutomationScript script, IScriptTarget target)
    {
        commands_ = script.Commands;
        target_ = target;
    }

    /// <summary>
    /// Every command has run and the frame of the last one has been fed to the game, or the script stopped
    /// on an error. A script ending on a tap or drag counts as running one frame longer, so the host feeds
    /// that release before the mouse takes over.
    /// </summary>
    public bool IsFinished => (index_ >= commands_.Count && !lastFramePending_) || Error is not null;

    /// <summary>Why the script stopped early (it has asked the target to quit); null while all goes well.</summary>
    public string? Error { get; private set; }

    public void Step(float frameTime)
    {
        // The frame that ran the last command has been fed by now.
        lastFramePending_ = false;
        while (index_ < commands_.Count && Error is null)
        {
            Progress progress = Run(commands_[index_], frameTime);
            if (progress == Progress.Pending)
            {
                return;
            }

            index_++;
            phase_ = 0;
            frames_ = 0;
            seconds_ = 0f;
            searching_ = 0f;
            if (progress == Progress.DoneForThisFrame)
            {
                lastFramePending_ = index_ >= commands_.Count;
                return;
            }
        }
    }

    private enum Progress
    {
        Pending,
        /// <summary>The next command may start on this same frame.</summary>
        Done,
        /// <summary>A release or a screenshot ends the frame, so the next press always comes on a fresh one.</summary>
        DoneForThisFrame,
    }

    private static Progress DoneIf(bool done) => done ? Progress.Done : Progress.Pending;

    /// <summary>Advances one command by this frame.</summary>
    private Progress Run(ScriptCommand command, float frameTime)
    {
        switch (command)
        {
            case ScriptCommand.Wait wait:
                if (phase_ == 0)
                {
                    phase_ = 1;
                    return DoneIf(IsOver(wait.Duration));
                }
                frames_++;
                seconds_ += frameTime;
                return DoneIf(IsOver(wait.Duration));

            case ScriptCommand.Tap tap:
                if (phase_ == 0)
                {
                    if (!Resolve(tap.At, command.Line, frameTime, out fromX_, out fromY_))
                    {
                        return Progress.Pending;
                    }

                    target_.PointerMove(fromX_, fromY_);
                    target_.PointerDown(fromX_, fromY_);
                    phase_ = 1;
                    return Progress.Pending;
                }
                target_.PointerUp(fromX_, fromY_);
                return Progress.DoneForThisFrame;

            case ScriptCommand.Drag drag:
                return RunDrag(drag.From, drag.To, drag.Over, drag.Line, frameTime, press: true);

            case ScriptCommand.Move move:
                return RunDrag(move.From, move.To, move.Over, move.Line, frameTime, press: false);

            case ScriptCommand.Screenshot shot:
                // The picture is of this frame: the next command's press (and the look it gives a button) waits
                // for the next one.
                target_.Screenshot(shot.Path);
                return Progress.DoneForThisFrame;

            case ScriptCommand.Quit:
                target_.Quit();
                index_ = commands_.Count - 1; // nothing after a quit runs
                return Progress.DoneForThisFrame;

            default:
                throw new InvalidOperationException($"unhandled script command {command}");
        }
    }

    /// <summary>A drag (pressed all the way) or a move (the pointer only hovering) from one point to another.</summary>
    private Progress RunDrag(ScriptPoint from, ScriptPoint to, ScriptDuration over, int line, float frameTime, bool press)
    {
        switch (phase_)
        {
            case 0:
                if (!Resolve(from, line, frameTime, out fromX_, out fromY_)
                    || !Resolve(to, line, frameTime, out toX_, out toY_))
                {
                    return Progress.Pending;
                }

                target_.PointerMove(fromX_, fromY_);
                if (press)
                {
                    target_.PointerDown(fromX_, fromY_);
                }

                phase_ = 1;
                return Progress.Pending;
            case 1:
            {
                frames_++;
                seconds_ += frameTime;
                float t = over.InFrames
                    ? (over.Frames <= 0 ? 1f : (float)frames_ / over.Frames)
                    : (over.Seconds <= 0f ? 1f : seconds_ / over.Seconds);
                t = Math.Clamp(t, 0f, 1f);
                target_.PointerMove(fromX_ + (toX_ - fromX_) * t, fromY_ + (toY_ - fromY_) * t);
                if (t < 1f)
                    {
                        return Progress.Pending;
                    }

                    phase_ = 2;
                return press ? Progress.Pending : Progress.DoneForThisFrame;
            }
            default:
                target_.PointerUp(toX_, toY_);
                return Progress.DoneForThisFrame;
        }
    }

    private bool IsOver(ScriptDuration d) =>
        d.InFrames ? frames_ >= d.Frames : seconds_ >= d.Seconds - 1e-4f;

    /// <summary>
    /// Finds a point now, or keeps waiting for a named object; after the timeout the script stops
    /// with an error and asks the target to quit.
    /// </summary>
    private bool Resolve(ScriptPoint point, int line, float frameTime, out float x, out float y)
    {
        if (!point.IsObject)
        {
            x = point.X;
            y = point.Y;
            return true;
        }
        if (target_.TryGetObjectCenter(point.Name!, out x, out y))
        {
            return true;
        }

        searching_ += frameTime;
        if (searching_ > FindTimeoutSeconds)
        {
            Error = string.Create(CultureInfo.InvariantCulture,
                $"script line {line}: no object named '{AutomationScript.Echo(point.Name!)}' appeared within {FindTimeoutSeconds} s.");
            target_.Quit();
        }
        return false;
    }
}
