/*
 * Declares an empty static class with no state or behaviour.
 */
namespace ArrowMerge.Platform;
internal static class Placeholder { }
