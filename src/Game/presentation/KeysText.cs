using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// A text that says "drag" to a player with the mouse and names the keys to one on the keyboard or a pad: its
/// label shows the entry <see cref="pointerKey"/> while the pointer was used last, and the same entry with
/// ".keys" after it while the keys were. A keyboard player told only to drag is told nothing.
/// </summary>
public sealed class KeysText : Component
{
    public const string KEYS_SUFFIX = ".keys";

    public LocalizedText? text;

    /// <summary>The entry for the pointer; the keys' entry is this with <see cref="KEYS_SUFFIX"/>. Unset, the label's own entry.</summary>
    public string? pointerKey;

    private string? keysKey_;

    /// <summary>Makes a label follow the last input, with the entry it has now for the pointer.</summary>
    public static KeysText Follow(LocalizedText label) => label.Owner.AddComponent(new KeysText { text = label });

    protected override void OnCreated() => Prepare();

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();

    private void Prepare()
    {
        text ??= GetComponent<LocalizedText>();
        pointerKey ??= text?.Key;
        keysKey_ = pointerKey + KEYS_SUFFIX;
    }

    private void Apply()
    {
        if (keysKey_ == null)
        {
            Prepare();
        }

        // A screen built ahead (the warm-up) has no engine to ask.
        if (text == null || pointerKey == null || Engine.Current is not { } engine)
        {
            return;
        }

        var wanted = engine.Input.UsingKeys ? keysKey_! : pointerKey;
        if (!ReferenceEquals(text.Key, wanted) && text.Key != wanted)
        {
            text.Key = wanted;
            text.Refresh();
        }
    }
}
