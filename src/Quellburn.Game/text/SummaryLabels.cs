using System.Collections.Frozen;
using System.Collections.Immutable;

namespace Quellburn.Game;

/// <summary>
/// Labels of the match summary window, in the seven languages of the text table (same order as
/// <see cref="OptionsLabels"/>). A language beyond the list shows English.
/// </summary>
public static class SummaryLabels
{
    static readonly FrozenDictionary<string, ImmutableArray<string>> table = new Dictionary<string, ImmutableArray<string>>(StringComparer.Ordinal)
    {
        ["Title"] = ["MATCH SUMMARY", "MAÇ ÖZETİ", "SPIELÜBERSICHT", "ИТОГИ МАТЧА", "RÉSUMÉ DU MATCH", "MATCHSAMMANFATTNING", "ملخص المباراة"],
        ["Player"] = ["Player", "Oyuncu", "Spieler", "Игрок", "Joueur", "Spelare", "اللاعب"],
        ["Kills"] = ["K", "Leş", "K", "У", "É", "K", "قتل"],
        ["Deaths"] = ["D", "Ölüm", "T", "С", "M", "D", "موت"],
        ["Assists"] = ["A", "Asist", "A", "П", "A", "A", "مساعدة"],
        ["Damage"] = ["DMG", "Hasar", "SCH", "УРОН", "DÉG", "SKADA", "ضرر"],
        ["Accuracy"] = ["ACC", "İsabet", "TRF", "ТОЧН", "PRÉC", "TRÄFF", "دقة"],
        ["HeadShots"] = ["HS", "Kafa", "KOPF", "ГОЛ", "TÊTE", "HUVUD", "رأس"],
        ["Streak"] = ["STREAK", "Seri", "SERIE", "СЕРИЯ", "SÉRIE", "SVIT", "سلسلة"],
        ["Wins"] = ["{0} wins", "{0} kazandı", "{0} gewinnt", "Победа: {0}", "{0} gagne", "{0} vinner", "الفائز: {0}"],
        ["MatchOver"] = ["Match over", "Maç bitti", "Spiel vorbei", "Матч окончен", "Match terminé", "Matchen är slut", "انتهت المباراة"],
        ["Draw"] = ["Draw", "Berabere", "Unentschieden", "Ничья", "Match nul", "Oavgjort", "تعادل"],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The label <paramref name="key"/> in language <paramref name="language"/>.</summary>
    public static string Get(string key, int language)
    {
        if (!table.TryGetValue(key, out var texts)) return key;
        return language >= 0 && language < texts.Length ? texts[language] : texts[0];
    }

    /// <summary>The match's outcome as the window says it: the winner, or a draw (teams) or a plain end (free-for-all).</summary>
    public static string Result(MatchSummary s, int language) => s.Winner is { Length: > 0 } w
        ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Get("Wins", language), w)
        : Get(s.Mode == GameModes.Ffa ? "MatchOver" : "Draw", language);

    public static IEnumerable<ImmutableArray<string>> All => table.Values;
}
