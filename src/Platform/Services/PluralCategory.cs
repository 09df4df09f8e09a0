namespace ArrowMerge.Platform;

/// <summary>
/// The forms a word takes after a whole number. Russian uses one, few and many (1 монета, 2 монеты, 5 монет);
/// English uses one and other (1 coin, 2 coins).
/// </summary>
public enum PluralCategory
{
    One = 0,
    Few = 1,
    Many = 2,
    Other = 3,
}
