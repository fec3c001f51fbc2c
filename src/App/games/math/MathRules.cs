using Tinkerlo.Shell;

namespace Tinkerlo.Games.Arithmetic;

/// <summary>The four kinds of operation; the values are the game's own operation codes.</summary>
public enum Operation { Addition = 0, Subtraction = 1, Multiplication = 2, Division = 3 }

/// <summary>The game's three levels: the menu's easy and normal, and a hardest one for any other difficulty.</summary>
public enum MathLevel { Easy, Normal, Hardest }

/// <summary>One operation: a and b, the result, and the kind. a : b is always exact and a − b never below 0.</summary>
public readonly record struct Problem(int A, int B, int Result, Operation Kind);

/// <summary>
/// The arithmetic game's rules, apart from the scene: the ranges of each level, how an
/// operation and its answer choices are drawn (from the global generator, in a fixed order).
/// </summary>
public static class MathRules
{
    public static MathLevel LevelOf(int difficulty) => difficulty switch
    {
        0 => MathLevel.Easy,
        1 => MathLevel.Normal,
        _ => MathLevel.Hardest,
    };

    /// <summary>Exclusive upper bounds (draws start at 1) for a and b, and for factors.</summary>
    public static (int Terms, int Factors) Ranges(MathLevel level) => level switch
    {
        MathLevel.Easy => (11, 11),
        MathLevel.Normal => (51, 11),
        _ => (101, 51),
    };

    /// <summary>How many answer buttons a level offers.</summary>
    public static int ChoiceCount(MathLevel level) => level == MathLevel.Easy ? 4 : 6;

    /// <summary>
    /// Draws a and b, shuffles the kinds and takes the first, then makes the operation of that
    /// kind (multiplication and division draw their own numbers).
    /// </summary>
    public static Problem Make(MathLevel level, int[] kinds)
    {
        var (terms, factors) = Ranges(level);
        int a = GameRandom.Range(1, terms);
        int b = GameRandom.Range(1, terms);
        GameHelper.RandomizeArray(kinds);
        var kind = (Operation)kinds[0];
        int result;
        switch (kind)
        {
            case Operation.Addition:
                result = a + b;
                break;
            case Operation.Subtraction:
                if (b > a) (a, b) = (b, a);
                result = a - b;
                break;
            case Operation.Multiplication:
                a = GameRandom.Range(1, factors);
                b = GameRandom.Range(1, factors);
                result = a * b;
                break;
            default:
                result = GameRandom.Range(1, factors);
                b = GameRandom.Range(1, factors);
                a = result * b;
                break;
        }
        return new Problem(a, b, result, kind);
    }

    /// <summary>
    /// The six numbers around a result before the answer is put in: even places go below the
    /// result when the offset allows it (so never under 1), odd places always above.
    /// </summary>
    public static int[] ChoicesAround(int result, IReadOnlyList<int> offsets)
    {
        var nums = new int[6];
        for (int i = 0; i < 6; i++)
        {
            nums[i] = result + offsets[i];
            if (i % 2 == 0 && offsets[i] < result) nums[i] = result - offsets[i];
        }
        return nums;
    }

    /// <summary>The answer buttons' numbers: the answer put in among the first choices of the level, shuffled.</summary>
    public static int[] Choices(int result, IReadOnlyList<int> offsets, MathLevel level)
    {
        var nums = ChoicesAround(result, offsets);
        int n = ChoiceCount(level);
        if (n == nums.Length)
        {
            nums[0] = result;
            GameHelper.RandomizeArray(nums);
        }
        else
        {
            var shown = new int[n];
            Array.Copy(nums, shown, n);
            shown[0] = result;
            GameHelper.RandomizeArray(shown);
            Array.Copy(shown, nums, n);
        }
        return nums;
    }
}
