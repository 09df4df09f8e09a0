/*
 * Holds no state or behaviour: one empty static class, visible only inside its assembly.
 */
namespace ArrowMerge.Game;
internal static class Placeholder { }
