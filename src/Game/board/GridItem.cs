using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// One cell of the board: its empty-cell object (background and hit area) and at most one block with its
/// arrows, crown and master flag. A block leaves only through <see cref="Clear"/>.
/// </summary>
public sealed partial class GridItem : IBoardCell
{
    private readonly SceneObject emptyBlockInstance_;
    private readonly SceneObject animationCanvas_;
    private SceneObject? controlCrown_;
    private SceneObject? controlBlockInstance_;
    // Room for an arrow on every side from the start: a block is placed in the cell in the middle of a move.
    private OrderedDictionary<Direction, SceneObject> arrows_ = new(8);
    private int number_;
    private bool directClear_;
    private bool leaving_;
    private bool masterBlock_;
    private readonly Action<SceneObject> objectsDestructor_;
    private readonly Action<GridItem> animationCallback_;

    // Handed to every block placed here: made with the cell rather than at each placement.
    private readonly Action onAnimationFinished_;

    // Red, green and blue of each block number's colour, three bytes a colour; the table repeats.
    private static readonly byte[] colorTable_ =
    [
        197, 104, 171, 255, 114, 95, 255, 166, 79, 250, 236, 107, 174, 236, 142, 101, 213, 224,
        71, 158, 238, 151, 145, 215, 235, 145, 199, 255, 166, 176, 237, 44, 44, 255, 154, 34,
        244, 209, 35, 129, 188, 98, 125, 194, 190, 90, 124, 195, 162, 122, 191, 202, 89, 157,
        255, 120, 148, 197, 19, 26, 243, 119, 4, 243, 219, 0, 148, 198, 56, 65, 197, 200,
        38, 140, 180, 109, 82, 181, 170, 63, 111, 238, 87, 117, 161, 24, 46, 216, 79, 2,
        230, 164, 65, 119, 160, 68, 60, 160, 173, 47, 111, 161, 100, 59, 153, 138, 34, 113,
        232, 44, 96, 131, 9, 35, 176, 57, 20, 212, 135, 6, 72, 109, 58, 5, 160, 132,
        2, 87, 142, 76, 58, 172, 125, 42, 92, 172, 39, 119, 154, 40, 59, 181, 84, 41,
        215, 203, 46, 106, 116, 46, 84, 138, 184, 59, 68, 141, 115, 64, 179, 176, 57, 107,
    ];

    /// <remarks>
    /// The arguments are the board's own, in its order: <paramref name="row"/> carries the column (x) and
    /// <paramref name="col"/> the row (y), and <paramref name="layer"/> is the board's canvas layer, which the
    /// cell has no use for: what is drawn over what follows the objects' order, not a layer number.
    /// </remarks>
    public GridItem(
        Template emptyCellTemplate,
        SceneObject parent,
        int row,
        int col,
        float cellSize,
        float cellSpacing,
        int layer,
        SceneObject animationCnavas,
        Action<GridItem> animationCallback,
        Func<Template, SceneObject, SceneObject> objectFabric,
        Action<SceneObject> objectDestructor)
    {
        emptyBlockInstance_ = objectFabric(emptyCellTemplate, parent);
        TagOf(emptyBlockInstance_).Cell = this;
        objectsDestructor_ = objectDestructor;
        animationCanvas_ = animationCnavas;
        animationCallback_ = animationCallback;
        onAnimationFinished_ = OnAnimationFinished;
        X = row;
        Y = col;

        var rect = emptyBlockInstance_.Rect;
        rect.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2((row * cellSize) + (row * cellSpacing), -((col * cellSize) + (col * cellSpacing)));
        rect.SizeDelta = new Vector2(cellSize, cellSize);

        var hit = emptyBlockInstance_.GetComponent<HitArea>();
        if (hit != null)
        {
            hit.Offset = new Vector2(cellSize * 0.5f, cellSize * -0.5f);
        }
    }

    // The templates carry the tag; an object made without one is given it here, once.
    private static CellTag TagOf(SceneObject o) => o.GetComponent<CellTag>() ?? o.AddComponent(new CellTag());

    public int X { get; }
    public int Y { get; }

    public bool IsEmpty() => controlBlockInstance_ == null;

    public SceneObject? GetControlBlock() => controlBlockInstance_;

    public SceneObject GetEmptyBlock() => emptyBlockInstance_;

    public int Number() => number_;

    public bool IsMasterBlock() => masterBlock_;

    /// <summary>The block is on its way out (a clear's animation runs): the cell still counts as occupied until it ends.</summary>
    public bool IsLeaving() => leaving_;

    public void MakeMaster() => masterBlock_ = true;

    public List<Direction> GetDirections() => [.. arrows_.Keys];

    /// <summary>The block's arrows in map order, for the merge rule to read without copying them.</summary>
    internal OrderedDictionary<Direction, SceneObject> ArrowMap => arrows_;

    /// <summary>Whether the block carries an arrow in the direction, without copying the list.</summary>
    public bool HasArrow(Direction dir) => arrows_.ContainsKey(dir);

    public void PlaceControlBlock(SceneObject controlBlock, int number, OrderedDictionary<Direction, SceneObject> arrows)
    {
        controlBlock.SetParent(emptyBlockInstance_, keepWorldPosition: true);
        controlBlock.GetComponent<BlockAnimationController>()?.Prepare(animationCanvas_, onAnimationFinished_);
        TagOf(controlBlock).Cell = this;

        var rect = controlBlock.Rect;
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = emptyBlockInstance_.Rect.SizeDelta;

        var animator = controlBlock.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = true;
        }

        controlCrown_ = controlBlock.FindChild("Crown");
        number_ = number;
        // A copy (the caller may clear its own map afterwards), into the cell's own map: a placement ends every move.
        arrows_.Clear();
        foreach (var (d, a) in arrows)
        {
            arrows_[d] = a;
        }

        controlBlockInstance_ = controlBlock;
    }

    public SceneObject? GetDirectionArrow(Direction dir)
    {
        if (arrows_.TryGetValue(dir, out var arrow))
        {
            return arrow;
        }

        Errors.Report("[GridItem] No arrow found for direction " + dir.ToString() + ". [X:" + X + ";Y:" + Y + "]");
        return null;
    }

    public void AddArrow(SceneObject arrow, Direction direction) => arrows_[direction] = arrow;

    public void Clear(Direction slideDir, bool direct, Action? overridenCallback, bool runAnimation)
    {
        if (controlBlockInstance_ == null)
        {
            return;
        }

        Services.Crash.Breadcrumb($"[GridItem] Clear item: [X:{X};Y:{Y}]; Slide direction: {NameOf(slideDir)}");
        var type = AnimationFor(slideDir);
        directClear_ = direct;
        if (runAnimation)
        {
            leaving_ = true;
            var animation = controlBlockInstance_.GetComponent<BlockAnimationController>();
            if (animation == null)
            {
                // Without the component no completion event would ever come: end the clear here.
                Errors.Report("[GridItem] No animation component found on block. [X:" + X + ";Y:" + Y + "]");
                overridenCallback?.Invoke();
                OnAnimationFinished();
                return;
            }

            animation.RunAnimation(type, overridenCallback, false);
            return;
        }

        overridenCallback?.Invoke();
        OnAnimationFinished();
    }

    public void OnAnimationFinished()
    {
        if (controlBlockInstance_ != null)
        {
            // Kept for a later move, the block belongs to no cell until it is placed again.
            TagOf(controlBlockInstance_).Cell = null;
            objectsDestructor_(controlBlockInstance_);
        }

        ResetValues();
        if (!directClear_)
        {
            animationCallback_(this);
        }

        directClear_ = false;
    }

    public void Increase(int count)
    {
        number_ = Grown(number_, count);
        ShowNumber(controlBlockInstance_, number_);
    }

    /// <summary>A number grown by a count: <see cref="BoardRules.Grown"/>.</summary>
    public static int Grown(int number, int count) => BoardRules.Grown(number, count);

    public void AddCrown() => ShowCrown(true);

    public void RemoveCrown() => ShowCrown(false);

    private void ShowCrown(bool shown)
    {
        if (controlCrown_ == null)
        {
            Errors.Report("[GridItem] No crown found. [X:" + X + ";Y:" + Y + "]");
            return;
        }

        controlCrown_.SetActive(shown);
    }

    public void RotateArrows()
    {
        var rotated = new OrderedDictionary<Direction, SceneObject>();
        foreach (var (d, a) in arrows_)
        {
            var r = GetRotatedDirection(d);
            ShowTurning(PrepareArrow(a, r), r);
            rotated[r] = a;
        }

        if (rotated.Count != arrows_.Count)
        {
            Errors.ReportCrashOnly("[GridItem] Rotate arrows cause arrow's array size changes");
        }

        arrows_ = rotated;
    }

    public Serialized SerializeItem() => new()
    {
        number = number_,
        arrows = GetDirections(),
        x = X,
        y = Y,
        isMasterBlock = masterBlock_,
    };

    private Serialized? saved_;

    /// <summary>
    /// <see cref="SerializeItem"/> into the cell's own record, refilled at each call: for a save that writes
    /// it out at once and keeps nothing.
    /// </summary>
    internal Serialized SavedForm()
    {
        var s = saved_ ??= new Serialized();
        s.number = number_;
        s.arrows.Clear();
        s.arrows.AddRange(arrows_.Keys);
        s.x = X;
        s.y = Y;
        s.isMasterBlock = masterBlock_;
        return s;
    }

    /// <summary>The colour of a block number as 8-bit channels; the table repeats every 54 numbers.</summary>
    public static (byte R, byte G, byte B, byte A) Color(int num)
    {
        var count = colorTable_.Length / 3;
        var index = num % count;
        if (index < 0)
        {
            index += count;
        }

        return (colorTable_[index * 3], colorTable_[(index * 3) + 1], colorTable_[(index * 3) + 2], 255);
    }

    /// <summary><see cref="Color"/> as an image colour, each channel divided by 255.</summary>
    public static ColorF ColorOf(int num)
    {
        var (r, g, b, a) = Color(num);
        return ColorF.FromBytes(r, g, b, a);
    }

    /// <summary>
    /// Shows a number on a block object: its label (the child "Number" on the board) and its colour, with the label
    /// and the arrows in the ink that reads on that colour.
    /// </summary>
    public static void ShowNumber(SceneObject? block, int number, string labelName = "Number")
    {
        if (block == null)
        {
            return;
        }

        var color = ColorOf(number);
        var ink = Theme.InkOn(color);
        var label = block.FindChild(labelName)?.GetComponent<Text>();
        if (label != null)
        {
            label.Value = NumberText.Of(number);
            label.Color = ink;
        }

        var image = block.GetComponent<Image>();
        if (image != null)
        {
            image.Color = color;
        }

        TintArrows(block);
    }

    /// <summary>Gives every arrow of a block the ink of the block's colour.</summary>
    public static void TintArrows(SceneObject block)
    {
        if (block.GetComponent<Image>() is not { } image)
        {
            return;
        }

        // By index: a foreach over the children's list as an interface makes an enumerator each time, and every
        // number shown comes through here.
        var ink = Theme.InkOn(image.Color);
        var children = block.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (BlockTemplates.IsArrow(children[i]))
            {
                BlockTemplates.TintArrow(children[i], ink);
            }
        }
    }

    /// <summary>A new arrow on a block, from the straight template or on a diagonal the corner one, turned to its direction.</summary>
    public static SceneObject CreateArrow(SceneObject block, Direction dir, Template straight, Template corner) =>
        PrepareArrow((IsDirectionSided(dir) ? corner : straight).Instantiate(block), dir);

    public static SceneObject PrepareArrow(SceneObject arrow, Direction dir)
    {
        if (dir == Direction.Center)
        {
            Errors.ReportCrashOnly("[GridItem] cannot prepare arrow for Center direciton");
        }

        // Every arrow is turned here when it is made: it takes the ink of the block it is on.
        if (arrow.Parent?.GetComponent<Image>() is { } block)
        {
            BlockTemplates.TintArrow(arrow, Theme.InkOn(block.Color));
        }

        var animator = arrow.GetComponent<Animator>();
        if (animator != null)
        {
            // Triggers stay set until consumed: only the latest turn may win, whatever order they were set in.
            for (var d = Direction.Top; d <= Direction.TopRight; d++)
            {
                if (d != dir)
                {
                    animator.ResetTrigger(NameOf(d));
                }
            }

            animator.SetTrigger(NameOf(dir));

            // A new arrow starts out turned, and one whose object is shown again comes back turned.
            if (dir != Direction.Center)
            {
                animator.DefaultState = NameOf(dir);
            }
        }

        return arrow;
    }

    // The arrows' turning states, by direction: "Turning" and the direction's name.
    private static readonly string[] turningStates_ =
        [.. Enumerable.Range((int)Direction.Top, 8).Select(static d => TURNING_PREFIX + ((Direction)d).ToString())];

    /// <summary>An arrow that has a state of this name plus a direction's swings one step clockwise onto it.</summary>
    public const string TURNING_PREFIX = "Turning";

    /// <summary>
    /// Lets an arrow that has just been turned one step clockwise onto <paramref name="dir"/> be seen turning:
    /// it swings round from the step before instead of jumping. Its direction has changed already; where the
    /// swing ends, the arrow rests turned exactly as <see cref="PrepareArrow"/> leaves it.
    /// </summary>
    private static void ShowTurning(SceneObject arrow, Direction dir)
    {
        var animator = arrow.GetComponent<Animator>();
        if (dir == Direction.Center || animator == null || !animator.HasState(turningStates_[(int)dir]))
        {
            return;
        }

        animator.ResetTrigger(dir.ToString());
        animator.Play(turningStates_[(int)dir]);
    }

    private void ResetValues()
    {
        leaving_ = false;
        controlBlockInstance_ = null;
        controlCrown_ = null;
        arrows_.Clear();
        number_ = 0;
        masterBlock_ = false;
    }

    private static BlockAnimationController.AnimationType AnimationFor(Direction slideDir)
    {
        switch (slideDir)
        {
            case Direction.Center: return BlockAnimationController.AnimationType.Speen;
            case Direction.Top: return BlockAnimationController.AnimationType.SlideTop;
            case Direction.TopLeft: return BlockAnimationController.AnimationType.SlideTopLeft;
            case Direction.Left: return BlockAnimationController.AnimationType.SlideLeft;
            case Direction.BottomLeft: return BlockAnimationController.AnimationType.SlideBottomLeft;
            case Direction.Bottom: return BlockAnimationController.AnimationType.SlideBottom;
            case Direction.BottomRight: return BlockAnimationController.AnimationType.SlideBottomRight;
            case Direction.Right: return BlockAnimationController.AnimationType.SlideRight;
            case Direction.TopRight: return BlockAnimationController.AnimationType.SlideTopRight;
            default:
                Errors.Report("[CountController] Unreacheble code");
                return BlockAnimationController.AnimationType.Idle;
        }
    }
}
