using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Playing;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Board;

/// <summary>Blocks and arrows that leave the board are used again: a reused one must be a new one in every respect.</summary>
public sealed class BlockReuseTests
{
    [Fact]
    public void A_block_that_lived_a_full_life_comes_back_as_a_new_block_with_new_arrows()
    {
        using var g = new PlayingGame();
        var cell = g.Place(2, 2, 6, D.Top, D.TopRight, D.Right);
        var block = cell.GetControlBlock()!;
        var arrows = cell.GetDirections().Select(d => cell.GetDirectionArrow(d)!).ToList();

        // Crowned, on fire, bursting and half-way through its spin when it goes.
        cell.AddCrown();
        var animation = block.GetComponent<BlockAnimationController>()!;
        animation.RunAnimation(BlockAnimationController.AnimationType.OnFire, null, true);
        g.Host.StepUntil(() => block.FindChild("Fire")!.ActiveSelf, 120, "the fire to light");
        block.FindChild("PS")!.GetComponent<ParticleEffect>()!.Play();
        g.Host.Step(3);
        cell.Clear(D.Center, true, null, true);
        g.Host.Step(10);
        Assert.False(block.IsDestroyed);
        g.Host.StepUntil(cell.IsEmpty, 120, "the spin to end");
        g.Host.Step();
        Assert.True(block.IsDestroyed);

        // The blocks made ahead come first, the used one last.
        var pool = g.Grid.blocks_!;
        var parent = g.Grid.controlParent!;
        var fresh = BlockTemplates.ControlBlock.Instantiate(parent);
        SceneObject reused;
        do
        {
            reused = pool.Take(BlockTemplates.ControlBlock, parent);
            Assert.Equal(Describe(fresh), Describe(reused));
        }
        while (reused != block && pool.Kept > 0);

        Assert.Same(block, reused);
        Assert.False(reused.IsDestroyed);
        Assert.Equal("ControlBlock(Clone)", reused.Name);
        Assert.Equal(Describe(fresh), Describe(reused));

        // Its arrows were taken off it and are kept too, behind the ones made ahead.
        var straight = TakeUntil(pool, BlockTemplates.Arrow, reused, arrows);
        var corner = TakeUntil(pool, BlockTemplates.SideArrow, reused, arrows);
        BlockTemplates.Arrow.Instantiate(fresh);
        BlockTemplates.SideArrow.Instantiate(fresh);
        Assert.Contains(straight, arrows);
        Assert.Contains(corner, arrows);
        Assert.Equal(Describe(fresh), Describe(reused));

        // Once live it runs its first frame as a new one does, and answers the board like one.
        g.Host.Step(2);
        Assert.Equal(Describe(fresh), Describe(reused));
        Assert.Empty(g.Host.ReportedErrors);
    }

    private static SceneObject TakeUntil(ObjectPool pool, Template template, SceneObject parent, List<SceneObject> wanted)
    {
        while (true)
        {
            var o = pool.Take(template, null);
            if (wanted.Contains(o) || pool.Kept == 0)
            {
                return parent.AddChild(o);
            }
        }
    }

    [Fact]
    public void Blocks_merged_off_the_board_are_the_waiting_blocks_of_later_moves()
    {
        using var g = new PlayingGame();
        var made = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var reusedOnes = 0;
        const int moves = 40;
        for (var move = 0; move < moves; move++)
        {
            var waiting = g.Grid.controlBlock_!;
            reusedOnes += made.Contains(waiting) ? 1 : 0;
            made.Add(waiting);

            // The waiting block lands below a block of its number pointing down at it: the two merge.
            var x = move % 5;
            var y = 2 * ((move / 5) % 2);
            made.Add(g.Place(x, y, g.Grid.controlNumber_, D.Bottom).GetControlBlock()!);
            g.SetControl(g.Grid.controlNumber_, D.Top);
            g.Drag(g.ControlPx, g.CellPx(x, y + 1));
            g.SettleMove("move " + move);
            g.Host.Step(40);
        }

        // The first ones are those made with the board; from then on the blocks that left come back.
        Assert.True(reusedOnes >= 8, "only " + reusedOnes + " of " + moves + " waiting blocks were used again");
        Assert.Empty(g.Host.ReportedErrors);
    }

    /// <summary>
    /// Everything an object tree holds, read field by field: names, flags, rectangles, and every field of every
    /// component (its base classes' too). References within the tree are written as paths, so two copies of a
    /// template read the same exactly when they are in the same state. The creation order and the caches a
    /// copy keeps for its own life (the methods its animation events call, the room for its particles, a spare stand-in for lifts) are
    /// left out.
    /// </summary>
    private static string Describe(SceneObject root)
    {
        var sb = new StringBuilder();
        DescribeObject(root, root, sb, string.Empty);
        return sb.ToString();
    }

    private static readonly HashSet<string> Ignored =
    [
        "Animator.receivers_", "Animator.receiversOf_", "ParticleEffect.particles_", "CellLift.spare_",

        // The engine's bookkeeping: the order animators came live in, and the engine itself.
        "Animator.Schedule", "Animator.Order", "ParticleEffect.Registry",
    ];

    private static void DescribeObject(SceneObject root, SceneObject o, StringBuilder sb, string indent)
    {
        sb.Append(indent).Append(o.Name).Append(" active ").Append(o.ActiveSelf)
            .Append(" destroyed ").Append(o.IsDestroyed).Append(o.IsDestroyPending).Append(" parent ").Append(Value(root, o.Parent, 0))
            .Append(" from ").Append(o.MadeFrom?.Name).Append('\n');
        sb.Append(indent).Append("  rect ").Append(Fields(root, o.Rect, 0)).Append('\n');
        foreach (var c in o.Components)
        {
            sb.Append(indent).Append("  ").Append(c.GetType().Name).Append(' ').Append(Fields(root, c, 0)).Append('\n');
        }

        foreach (var child in o.Children)
        {
            DescribeObject(root, child, sb, indent + "    ");
        }
    }

    private static string Fields(SceneObject root, object obj, int depth)
    {
        var sb = new StringBuilder("{");
        for (var t = obj.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Ignored.Contains(t.Name + "." + f.Name) || f.Name.Contains("CreationOrder", StringComparison.Ordinal))
                {
                    continue;
                }

                sb.Append(f.Name).Append('=').Append(Value(root, f.GetValue(obj), depth + 1)).Append("; ");
            }
        }

        return sb.Append('}').ToString();
    }

    private static string Value(SceneObject root, object? v, int depth) => v switch
    {
        null => "null",
        SceneObject o => "object " + PathIn(root, o),
        UiRect r => "rect of " + PathIn(root, r.Owner),
        Component c => c.GetType().Name + " on " + PathIn(root, c.Owner),
        string s => "\"" + s + "\"",
        AnimationClip clip => "clip " + clip.Name,
        Template t => "template " + t.Name,
        Delegate d => "delegate " + d.Method.Name + " of " + Value(root, d.Target, depth),
        _ when v.GetType().IsPrimitive || v.GetType().IsEnum => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!,
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(x => Value(root, x, depth + 1))) + "]",
        _ when depth > 4 => v.GetType().Name + "#" + RuntimeHelpers.GetHashCode(v),
        _ => v.GetType().Name + Fields(root, v, depth),
    };

    private static string PathIn(SceneObject root, SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == root)
            {
                parts.Reverse();
                return "/" + string.Join("/", parts);
            }

            parts.Add(p.Name + "#" + (p.Parent?.Children.ToList().IndexOf(p) ?? -1));
        }

        // Outside the tree: the same object for both copies, or not.
        return "outside " + o.Name + "#" + RuntimeHelpers.GetHashCode(o);
    }
}
