namespace ArrowMerge.Platform;

/// <summary>What a host gives the game's bootstrap: the engine whose frame loop it runs.</summary>
public interface IGameHost
{
    Engine Engine { get; }
}
