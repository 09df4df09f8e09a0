using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The first use of the game screen's code, paid while the menu is on show instead of in the frame that opens
/// the game. Everything here runs on a worker thread and touches nothing of the running game: it builds both
/// screens' object trees on screens that are never shown (and lays them out and lists what they would draw),
/// makes the board's blocks, arrows and cells from their templates, and reads and writes a saved board and a
/// waiting block. What that compiles and loads is what the opening frame would otherwise compile and load.
/// Then every method of the game's assemblies is compiled (or its precompiled code bound) ahead of its first
/// call, so the hooks, the restore, the first save and the renderer's shapes that only the live screen runs
/// cost no compilation in the opening frame either.
/// </summary>
public static class GameWarmUp
{
    private const string SAMPLE_SESSION =
        "{\"level\":3,\"useBoostDialogShown\":false,\"boostStatus\":[{\"type\":1,\"payment\":0}],\"gridState\":["
        + "{\"number\":3,\"arrows\":[0,1,2,3,4,5,6,7],\"x\":0,\"y\":0,\"isMasterBlock\":true},"
        + "{\"number\":4,\"arrows\":[6],\"x\":1,\"y\":0,\"isMasterBlock\":false}]}";

    private const string SAMPLE_WAITING_BLOCK = "{\"session\":\"0123456789abcdef\",\"number\":4,\"arrows\":[2,5]}";

        /// <summary>Starts the warm-up on a worker thread; a failure only means the first game screen opens cold.</summary>
    /// <param name="host">Its assembly's methods (the window's drawing, for the desktop host) are compiled ahead too.</param>
    public static Task Start(object? host = null)
    {
        var hostAssembly = host?.GetType().Assembly;
        return Task.Run(() => Run(hostAssembly));
    }

    /// <summary>
    /// Compiles every method of these assemblies at the tier the runtime would first compile it at (or binds
    /// its precompiled code), generic ones over reference types, whose compiled code every such
    /// instantiation shares. A method costs its compilation once, on whatever thread calls it first: here
    /// that is this worker, not the frame that opens the game screen. Methods are taken by their metadata
    /// tokens, so no reflection object is made but for the few generic ones. Native code (no JIT) has
    /// nothing to do.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the methods the build kept are listed; a method trimmed away is never called, so there is nothing to compile for it.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Each type's methods the build kept are the ones compiled; none needs keeping for this.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Generic types are closed over their own constraints or object; one the trimmed build cannot make is skipped.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "Generic methods are closed over their own constraints or object; one the trimmed build cannot make is skipped.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Runs only where code is compiled at run time (RuntimeFeature.IsDynamicCodeCompiled).")]
    private static void PrepareMethods(Assembly?[] assemblies)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
        {
            return;
        }

        const int METHOD_TABLE = 0x06000000;
        foreach (var assembly in assemblies.Distinct())
        {
            if (assembly == null)
            {
                continue;
            }

            var module = assembly.ManifestModule;
            for (var row = 1; ; row++)
            {
                RuntimeMethodHandle handle;
                try
                {
                    handle = module.ModuleHandle.ResolveMethodHandle(METHOD_TABLE | row);
                }
                catch (ArgumentException)
                {
                    break; // past the last method
                }

                if (!TryPrepare(handle, []))
                {
                    PrepareGeneric(module.ResolveMethod(METHOD_TABLE | row));
                }
            }
        }
    }

    /// <summary>A generic method, or a method of a generic type, over reference types; any other is left alone (abstract, no body).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Closing a kept generic over its constraints or object needs nothing kept beyond it; one the trimmed build cannot make is skipped.")]
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Generic types are closed over their own constraints or object; one the trimmed build cannot make is skipped.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "Generic methods are closed over their own constraints or object; one the trimmed build cannot make is skipped.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Runs only where code is compiled at run time (RuntimeFeature.IsDynamicCodeCompiled).")]
    private static void PrepareGeneric(MethodBase? method)
    {
        if (method == null || method.IsAbstract)
        {
            return;
        }

        var type = method.DeclaringType;
        Type[] typeArguments = [];
        if (type is { IsGenericTypeDefinition: true })
        {
            var closed = Close(type.GetGenericArguments(), type.MakeGenericType);
            if (closed == null)
            {
                return;
            }

            typeArguments = closed.GetGenericArguments();
            method = MethodBase.GetMethodFromHandle(method.MethodHandle, closed.TypeHandle);
        }

        if (method is MethodInfo { IsGenericMethodDefinition: true } generic)
        {
            method = Close(generic.GetGenericArguments(), generic.MakeGenericMethod);
        }

        if (method != null && !method.ContainsGenericParameters)
        {
            _ = TryPrepare(method.MethodHandle, [.. typeArguments, .. method.IsGenericMethod ? method.GetGenericArguments() : []]);
        }
    }

    private static bool TryPrepare(RuntimeMethodHandle method, Type[] instantiation)
    {
        try
        {
            if (instantiation.Length == 0)
            {
                RuntimeHelpers.PrepareMethod(method);
            }
            else
            {
                RuntimeHelpers.PrepareMethod(method, [.. instantiation.Select(static t => t.TypeHandle)]);
            }

            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Compiled at its first call instead, as it would have been.
            return false;
        }
    }

    /// <summary>
    /// A generic type or method closed over reference types (its class constraint, else object), which share
    /// one compiled body; none when a parameter must be a value type or the constraints refuse.
    /// </summary>
    private static T? Close<T>(Type[] parameters, Func<Type[], T> make)
        where T : class
    {
        var arguments = new Type[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0)
            {
                return null;
            }

            arguments[i] = p.GetGenericParameterConstraints().FirstOrDefault(static c => c.IsClass) ?? typeof(object);
        }

        try
        {
            return make(arguments);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The framework's generic code over the game's value types, which the runtime compiles for each of them:
    /// the animation events' method cache, a board of cells, a multicast event with arguments, a saved block's
    /// arrows, the settings' sorted table once it is split.
    /// </summary>
    private static void UseTheFrameworksGenerics()
    {
        var events = new ConcurrentDictionary<(Type, string), MethodInfo?>();
        _ = events.TryGetValue((typeof(GameWarmUp), nameof(Start)), out _);
        _ = events.GetOrAdd((typeof(GameWarmUp), nameof(Start)), (MethodInfo?)null);
        _ = EqualityComparer<float>.Default.GetHashCode(1f);

        var board = new GridModel2<GridItem?>(2, 2, static (_, _) => null);
        board.SetValue(1, 1, board.GetValue(0, 0));
        _ = board.GetWidth() + board.GetHeight();

        var count = 0;
        Action<int> counted = n => count += n;
        counted += n => count -= n;
        counted(1);
        Action<BoostController.BoostType, BoostController.BoostPayment> wasted = (_, _) => count++;
        wasted += (_, _) => count--;
        wasted(BoostController.BoostType.PlusOne, BoostController.BoostPayment.Coins);
        Action<bool> flag = b => count += b ? 1 : 0;
        flag += b => count -= b ? 1 : 0;
        flag(true);

        foreach (var d in new List<GridItem.Direction> { GridItem.Direction.Top, GridItem.Direction.Left })
        {
            count += (int)d;
        }

        var sorted = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < 16; i++)
        {
            sorted[i.ToString("x2", System.Globalization.CultureInfo.InvariantCulture)] = i;
        }
    }

    /// <summary>
    /// The breadcrumbs' formatting of the numbers, flags and kinds the board, the counters and the boosts write,
    /// compiled for each of their types; the line is only formatted, never logged.
    /// </summary>
    private static void FormatTheBreadcrumbs()
    {
        var line = new BreadcrumbLine(0, 7);
        line.AppendFormatted(1);
        line.AppendFormatted(true);
        line.AppendFormatted(CountController.CounterType.Coins);
        line.AppendFormatted(BoostController.BoostType.PlusOne);
        line.AppendFormatted(BoostController.BoostPayment.Coins);
        line.AppendFormatted(IPopup.PopupType.GameOver);
        line.AppendFormatted(GridItem.Direction.Top);
    }

    /// <summary>A cell of a board never shown: a block placed in it with arrows, turned, grown, crowned and saved.</summary>
    private static void PlayACell()
    {
        var board = new SceneObject("warm-up board");
        var layer = new SceneObject("warm-up layer");
        var cell = new GridItem(BlockTemplates.EmptyCell, board, 1, 2, BlockTemplates.CELL_SIZE, BlockTemplates.CELL_SPACING, 0, layer, static _ => { }, static (t, p) => t.Instantiate(p), static _ => { });
        var block = BlockTemplates.ControlBlock.Instantiate(board);
        GridItem.ShowNumber(block, 3);
        var arrows = new OrderedDictionary<GridItem.Direction, SceneObject>();
        foreach (var d in (GridItem.Direction[])[GridItem.Direction.Top, GridItem.Direction.BottomRight])
        {
            if (!arrows.ContainsKey(d))
            {
                arrows[d] = GridItem.CreateArrow(block, d, BlockTemplates.Arrow, BlockTemplates.SideArrow);
            }
        }

        cell.PlaceControlBlock(block, 3, arrows);

        arrows.Clear();
        _ = cell.HasArrow(GridItem.Direction.Top) && cell.GetDirectionArrow(GridItem.Direction.Top) != null;
        cell.RotateArrows();
        cell.Increase(1);
        cell.AddCrown();
        cell.MakeMaster();
        _ = cell.SerializeItem();
        _ = cell.SavedForm();
        _ = cell.GetDirections().Count + GridItem.GetDirectionOffset(GridItem.Direction.Left).Dx;
    }

    /// <summary>The collections over the game's own value types that the board and the game state use.</summary>
    private static void UseTheCollections()
    {
        var boosts = new OrderedDictionary<BoostController.BoostType, BoostController.BoostPayment>
        {
            [BoostController.BoostType.PlusOne] = BoostController.BoostPayment.Coins,
            [BoostController.BoostType.Rotate] = BoostController.BoostPayment.Ad,
        };
        _ = boosts.TryGetValue(BoostController.BoostType.Rotate, out _) && boosts.ContainsKey(BoostController.BoostType.Remove);
        _ = boosts.IndexOf(BoostController.BoostType.PlusOne);
        foreach (var (type, payment) in boosts)
        {
            boosts[type] = payment;
        }

        _ = boosts.Keys.ToArray();
        var scenes = new List<SceneLoader.Scenes> { SceneLoader.Scenes.MainMenu };
        scenes.Add(SceneLoader.Scenes.Game);
        _ = scenes[^1];
        scenes.RemoveAt(scenes.Count - 1);
    }

    private static void Run(Assembly? hostAssembly)
    {
        try
        {
            var list = new DrawList();
            foreach (var build in (Action<Screen>[])[GameScreen.Build, MainMenuScreen.Build])
            {
                var screen = new Screen("warm-up");
                build(screen);
                foreach (var root in screen.Roots)
                {
                    root.GetComponent<Canvas>()?.Fit(540f, 960f);
                }

                list.Build(screen);
            }

            foreach (var template in (Template[])[BlockTemplates.ControlBlock, BlockTemplates.Arrow, BlockTemplates.SideArrow, BlockTemplates.EmptyCell])
            {
                template.Instantiate(null);
            }

            PlayACell();
            UseTheCollections();
            UseTheFrameworksGenerics();
            FormatTheBreadcrumbs();
            KeyValueStore.PrepareSaving();

            var session = JsonSerializer.Deserialize(SAMPLE_SESSION, SessionJsonContext.Default.SerializedSessionState);
            _ = JsonSerializer.SerializeToUtf8Bytes(session!, SessionJsonContext.Default.SerializedSessionState);
            var waiting = JsonSerializer.Deserialize(SAMPLE_WAITING_BLOCK, SessionJsonContext.Default.SerializedWaitingBlock);
            _ = JsonSerializer.SerializeToUtf8Bytes(waiting!, SessionJsonContext.Default.SerializedWaitingBlock);

            PrepareMethods([typeof(GameWarmUp).Assembly, typeof(Engine).Assembly, hostAssembly]);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the first opening of the game screen is slower for it; the game itself is untouched.
            Console.Error.WriteLine("[GameWarmUp] " + e.GetType().Name + ": " + e.Message);
        }
    }
}
