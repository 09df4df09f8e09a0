/*
 * Selects a DrawCommand's payload: DrawList sets Text or Particles only for the matching kind.
 */
namespace ArrowMerge.Platform;

public enum DrawKind
{
    Image = 0,
    Text = 1,
    Particles = 2,
}
