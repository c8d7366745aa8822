/*
 * Walks the balance sections in the table's order to settle on one, then tries that section's
 * rules in turn and returns the difficulty of the first that enough recent scores meet. Matches
 * tests one score against one rule's condition. Nothing is kept between calls, and the result
 * falls back to 1 when there is no table, no usable section or no rule that holds.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Marlow.Rules.Boards;

/// <summary>
/// The difficulty a board is dealt at: the rules of the section for the dollar balance, each asking
/// whether enough of the last rounds' scores (a perfect round scores -1) meet its condition.
/// </summary>
public static class DifficultyRules
{
    public const int Perfect = 1;
    public const int LessEqual = 2;
    public const int GreatEqual = 3;

    /// <summary>How many rounds' scores are kept.</summary>
    public const int ScoreRecordLength = 10;

    public static int Difficulty(JsonObject? table, decimal balance, IReadOnlyList<int> scores, Action<string>? warn = null)
    {
        if (table == null) return 1;
        JsonNode? section = null;
        foreach (var (key, rules) in table)
        {
            if (!decimal.TryParse(key, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
            {
                warn?.Invoke($"Difficulty threshold '{key}' is not a number; skipped.");
                continue;
            }
            // Thresholds must ascend, as the walk stops at the first one above the balance. With
            // 10 and 50, a balance of 50 takes the second section and 49 the first; 5 still takes
            // the first, having nothing lower.
            if (threshold > balance && section != null) break;
            section = rules;
            if (threshold > balance) break;
        }
        if (section is not JsonArray list) return 1;

        foreach (var node in list)
        {
            if (node is not JsonObject rule
                || !RulesJson.TryInt(rule["ball_count"], out var ballCount)
                || !RulesJson.TryInt(rule["condition"], out var condition)
                || !RulesJson.TryInt(rule["condition_count"], out var conditionCount)
                || !RulesJson.TryInt(rule["complete_count"], out var completeCount)
                || !RulesJson.TryInt(rule["diffuculty"], out var difficulty))
            {
                warn?.Invoke("A difficulty rule is malformed; skipped: " + node?.ToJsonString());
                continue;
            }
            var matches = 0;
            // The newest score is last, so this reads backwards; if fewer than ball_count exist,
            // only those are tested. Scores 5, 0, 3, 1 with ball_count 3 and "at most 1" give 2
            // matches.
            for (var i = 0; i < ballCount && i < scores.Count; i++)
                if (Matches(scores[scores.Count - 1 - i], condition, conditionCount)) matches++;
            // A complete_count of 0 or less holds even without scores, so later rules are not
            // reached.
            if (matches >= completeCount) return difficulty;
        }
        return 1;
    }

    /// <summary>
    /// Perfect is plain equality, so the rule's condition_count must be -1 to pick out perfect
    /// rounds; that -1 also meets LessEqual for any count from -1 up.
    /// </summary>
    private static bool Matches(int score, int condition, int count) => condition switch
    {
        Perfect => score == count,
        LessEqual => score <= count,
        GreatEqual => score >= count,
        _ => false,
    };
}
