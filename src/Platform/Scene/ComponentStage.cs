namespace ArrowMerge.Platform;

/// <summary>Where a component is in its life; the engine moves it forward, never back.</summary>
public enum ComponentStage
{
    New = 0,
    Created = 1,
    Started = 2,
    Destroyed = 3,
}
