using System.Text;
using Vorn.Engine;

/// <summary>
/// The battle slots' status texts that the scripts report, one entry per slot on the left side (slots
/// below 10) and on the right, each list in slot order. Every report within a round is compared with
/// the text at the round's start: unchanged parts white, added parts green, removed parts red, as
/// rich-text colour tags (&lt;color="#00FF00"&gt;…&lt;/color&gt;).
/// </summary>
/// <remarks>Instances exist only because the scripts may construct one; every member is static.</remarks>
#pragma warning disable CA1050 // Scripts know this class by its bare name.
public sealed class BattleRoleStatusViewUtil
#pragma warning restore CA1050
{
    /// <summary>Seconds a new slot counts as new.</summary>
    public const float NEW_TIME = 2.0f;

    /// <summary>The round-change type that starts a new round.</summary>
    public const string ROUND_TRIGGER = "RoleRoundTrigger";

    /// <summary>Slots below this belong to the left side.</summary>
    public const int FIRST_RIGHT_SLOT = 10;

    public const string col_add = "#00FF00";
    public const string col_del = "#ff6c6e";
    public const string col_nor_add = "#00FF00";
    public const string col_nor_del = "#a25255";
    public const string col_normal = "#FFFFFF";

    private sealed class State
    {
        public readonly List<BattleRoleStatusInfo> left = [];
        public readonly List<BattleRoleStatusInfo> right = [];
    }

    public static List<BattleRoleStatusInfo> list_battle_role_left => Current.left;

    public static List<BattleRoleStatusInfo> list_battle_role_right => Current.right;

    private static State Current => World.RequireCurrent().Services.Get<State>();

    /// <summary>Reports a slot's text: a new slot is added as it is; a known one is compared with its round's first text.</summary>
    public static void SetSlotLogInfo(int slot_id, string info)
    {
        var list = Side(slot_id);
        var entry = list.Find(e => e.slot_id == slot_id);
        if (entry is null)
        {
            list.Add(new BattleRoleStatusInfo
            {
                slot_id = slot_id,
                str_info = info,
                pre_str_info = info,
                compare_info = info,
                nor_compare_info = info,
                fresh_end_time = (float)Time.TimeSinceStart + NEW_TIME,
            });
            list.Sort(static (a, b) => a.slot_id.CompareTo(b.slot_id));
            return;
        }
        entry.compare_info = ContentCompare(entry.pre_str_info, info, true);
        entry.nor_compare_info = ContentCompare(entry.pre_str_info, info, false);
        entry.str_info = info;
    }

    public static void RemoveSlot(int slot_id) => Side(slot_id).RemoveAll(e => e.slot_id == slot_id);

    public static void ClearBattleRoleStatusInfo()
    {
        Current.left.Clear();
        Current.right.Clear();
    }

    /// <summary>At a new round (<see cref="ROUND_TRIGGER"/>) every slot's current text becomes its baseline; other types do nothing.</summary>
    public static void DealRoundChangeType(string type)
    {
        if (type != ROUND_TRIGGER)
            return;
        foreach (var entry in Current.left.Concat(Current.right))
        {
            entry.pre_str_info = entry.str_info;
            entry.compare_info = entry.str_info;
            entry.nor_compare_info = entry.str_info;
        }
    }

    /// <summary>
    /// The new text <paramref name="txt_B"/> marked against the old <paramref name="txt_A"/> line by
    /// line, and word by word inside a changed line. An empty text, or two equal ones, give the new text.
    /// </summary>
    public static string ContentCompare(string txt_A, string txt_B, bool is_refresh)
    {
        if (string.IsNullOrEmpty(txt_A) || string.IsNullOrEmpty(txt_B) || txt_A == txt_B)
            return txt_B;
        var colors = new Marks(is_refresh ? col_add : col_nor_add, is_refresh ? col_del : col_nor_del);
        var sb = new StringBuilder();
        Compare(sb, Split(txt_A, '\n'), Split(txt_B, '\n'), "\n", colors, CompareWords);
        return sb.ToString();
    }

    /// <summary>Appends <paramref name="text"/>, in a colour tag unless the colour is <see cref="col_normal"/>.</summary>
    public static void AppendColoredText(StringBuilder sb, string text, string color)
    {
        if (color == col_normal)
        {
            sb.Append(text);
            return;
        }
        sb.Append("<color=\"").Append(color).Append("\">").Append(text).Append("</color>");
    }

    private readonly record struct Marks(string Add, string Delete);

    private static List<BattleRoleStatusInfo> Side(int slot_id) => slot_id < FIRST_RIGHT_SLOT ? Current.left : Current.right;

    private static string[] Split(string text, char separator) => [.. text.Split(separator).Select(part => part.Trim())];

    private static void CompareWords(StringBuilder sb, string oldLine, string newLine, Marks colors) =>
        Compare(sb, Split(oldLine, ' '), Split(newLine, ' '), " ", colors, null);

    /// <summary>
    /// The walk shared by lines and words: <paramref name="olds"/> against <paramref name="news"/>, the
    /// parts joined by <paramref name="separator"/>. Lines that differ are compared by
    /// <paramref name="compareChanged"/> (words); words that differ count as replaced.
    /// </summary>
    private static void Compare(StringBuilder sb, string[] olds, string[] news, string separator, Marks colors, Action<StringBuilder, string, string, Marks>? compareChanged)
    {
        var i = 0;
        for (var j = 0; j < olds.Length; j++, i++)
        {
            var a = olds[j];
            if (i >= news.Length)
            {
                AppendColoredText(sb, a, colors.Delete);
            }
            else
            {
                var b = news[i];
                if (a == b)
                {
                    AppendColoredText(sb, a, col_normal);
                }
                else if (i + 1 < news.Length && a == news[i + 1])
                {
                    // b was inserted.
                    AppendColoredText(sb, b, colors.Add);
                    AppendColoredText(sb, separator + a, col_normal);
                    i++;
                }
                else if (compareChanged is null && j == olds.Length - 1)
                {
                    // The last word changed.
                    AppendColoredText(sb, b, colors.Add);
                    AppendColoredText(sb, a, colors.Delete);
                }
                else if (j + 1 < olds.Length && olds[j + 1] == b)
                {
                    // a was removed.
                    AppendColoredText(sb, a, colors.Delete);
                    AppendColoredText(sb, separator + b, col_normal);
                    j++;
                }
                else if (compareChanged is not null)
                {
                    compareChanged(sb, a, b, colors);
                }
                else
                {
                    // The word was replaced.
                    AppendColoredText(sb, b, colors.Add);
                    AppendColoredText(sb, a, colors.Delete);
                }
            }
            if (j + 1 < olds.Length)
                AppendColoredText(sb, separator, col_normal);
            // What the new text has beyond the old one's end.
            if (news.Length >= olds.Length && j + 1 == olds.Length && i + 1 < news.Length)
            {
                for (i++; i < news.Length; i++)
                {
                    AppendColoredText(sb, separator, col_normal);
                    AppendColoredText(sb, news[i], colors.Add);
                }
                i--;
            }
        }
    }
}
