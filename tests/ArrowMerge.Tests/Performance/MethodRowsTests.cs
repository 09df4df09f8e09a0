using System.Reflection;
using ArrowMerge.Desktop;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Performance;

/// <summary>
/// The warm-up prepares a type's methods by the rows it reads from the metadata tables itself: a wrong row size
/// or column would have it prepare another type's methods, or none, and the first game frame would pay for them.
/// Reflection says what each type declares.
/// </summary>
public sealed class MethodRowsTests
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    [Theory]
    [InlineData(typeof(GameWarmUp))]
    [InlineData(typeof(Engine))]
    [InlineData(typeof(DesktopHost))]
    public void A_types_rows_are_the_methods_it_and_its_nested_types_declare_with_their_body_and_generic_parameters(Type ofAssembly)
    {
        MethodRows rows = MethodRows.Of(ofAssembly.Assembly) ?? throw new InvalidOperationException("no metadata tables read");
        Type[] topLevel = [.. ofAssembly.Assembly.GetTypes().Where(static t => !t.IsNested)];
        Assert.True(topLevel.Length > 20);
        foreach (Type type in topLevel)
        {
            MethodBase[] methods = [.. DeclaredIn(type).OrderBy(static m => m.MetadataToken)];
            int[] listed = [.. rows.MethodsOf(type.MetadataToken & 0xFFFFFF).SelectMany(static r => Enumerable.Range(r.First, r.End - r.First)).Order()];
            Assert.Equal(methods.Select(static m => m.MetadataToken & 0xFFFFFF), listed);
            foreach (MethodBase method in methods)
            {
                int row = method.MetadataToken & 0xFFFFFF;
                bool noBody = method.IsAbstract || (method.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) != 0;
                Assert.Equal(noBody, rows.HasNoBody(row));
                Assert.Equal(method.IsGenericMethodDefinition, rows.IsGenericMethod(row));
            }
        }
    }

    private static IEnumerable<MethodBase> DeclaredIn(Type type) =>
        type.GetMethods(Declared).Cast<MethodBase>()
            .Concat(type.GetConstructors(Declared))
            .Concat(type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(DeclaredIn));
}
