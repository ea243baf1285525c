namespace RiffRivals.Game;

/// <summary>
/// The player's health, 0 (worst) to 1 (best), as every judgement moves it. A "bad" or "shit"
/// that finds it exactly empty fails the battle: emptying it is not enough, one more bad
/// judgement is. The bar and the icons on it show this; they never hold it.
/// </summary>
public sealed class BattleHealth
{
    // exact on the stored 32-bit values: the icons' shorter moves next to the full and empty ends
    const float NearlyFull = 0.95f, NearlyEmpty = 0.05f;

    /// <summary>Kept within [0, 1] whatever is written.</summary>
    public float Value { get; private set; }

    /// <summary>A "bad" or "shit" found the health empty. Raised again by each one that follows.</summary>
    public event Action? Failed;

    /// <summary>When false an empty health fails nothing (it still stays empty).</summary>
    public bool CanFail { get; set; } = true;

    public BattleHealth(float start) => Set(start);

    /// <summary>Puts the health at a value (a continue fills it).</summary>
    public void Set(float value) => Value = Math.Clamp(value, 0f, 1f);

    /// <summary>Moves the health by a judgement; a held piece ("extra") moves nothing and gives null.</summary>
    public HealthChange? Apply(Grade grade)
    {
        float f = Value;
        float move;
        float delta;
        bool failed = false;
        switch (grade)
        {
            case Grade.Sick:
                move = f == 1f ? 0f : f == NearlyFull ? -30f : -60f;
                delta = 0.1f;
                break;
            case Grade.Good:
                move = f == 1f ? 0f : -30f;
                delta = 0.05f;
                break;
            case Grade.Bad:
                failed = f == 0f;
                move = failed ? 0f : 30f;
                delta = -0.05f;
                break;
            case Grade.Shit:
                failed = f == 0f;
                move = failed ? 0f : f == NearlyEmpty ? 30f : 60f;
                delta = -0.1f;
                break;
            default:
                return null;
        }
        Set(f + delta);
        failed &= CanFail;
        if (failed) Failed?.Invoke();
        return new HealthChange(f, Value, move, failed);
    }
}

/// <summary>One judgement's change of health: the value before and after, how far the icons on the
/// bar move (layout units, negative to the left) and whether it failed the battle.</summary>
public readonly record struct HealthChange(float Before, float After, float IconMove, bool Failed);
