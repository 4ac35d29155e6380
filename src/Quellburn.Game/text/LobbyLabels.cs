/*
 * Looks up short interface texts by a fixed key and a language number. Get finds the row of the
 * key and then the place of the language in it, and it degrades in two steps: an unknown language
 * gives the row's English text, an unknown key gives the key itself. Has, Keys and All read the
 * same table, so they can show which rows exist and what they hold. The table is built once when
 * the type is initialized and only read after that, so no call has to come before another.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;

namespace Quellburn.Game;

/// <summary>
/// Labels of the lobby windows and the chat entry that the text table has no entry for, in the seven
/// languages of the table (same order as <see cref="OptionsLabels"/>). A language beyond the list shows English.
/// </summary>
public static class LobbyLabels
{
    /// <summary>
    /// Each row holds its texts in language order with English first, so the place in the row is
    /// the language number: 0 English, 3 Russian, 6 Arabic. Nothing here checks a row's length, and
    /// a text left out in the middle would move the later languages onto the wrong numbers. The
    /// index form of the initializer lets a repeated key silently replace the earlier row instead
    /// of throwing. The From keys end in a stored number, so renumbering them would change the
    /// region shown for saved profiles.
    /// </summary>
    static readonly FrozenDictionary<string, ImmutableArray<string>> table = new Dictionary<string, ImmutableArray<string>>(StringComparer.Ordinal)
    {
        // The room browser.
        ["All"] = ["All", "Tümü", "Alle", "Все", "Tous", "Alla", "الكل"],
        ["HideFull"] = ["Hide full", "Doluları gizle", "Volle ausblenden", "Скрыть полные", "Masquer pleines", "Dölj fulla", "إخفاء الممتلئة"],
        ["HideEmpty"] = ["Hide empty", "Boşları gizle", "Leere ausblenden", "Скрыть пустые", "Masquer vides", "Dölj tomma", "إخفاء الفارغة"],
        ["Ping"] = ["Ping", "Ping", "Ping", "Пинг", "Ping", "Ping", "الاستجابة"],
        ["Recent"] = ["Recent", "Son odalar", "Zuletzt", "Недавние", "Récents", "Senaste", "الأخيرة"],
        ["NoMatch"] = ["No room matches the filters.", "Filtrelere uyan oda yok.", "Kein Raum passt zu den Filtern.", "Нет комнат, подходящих под фильтры.", "Aucune salle ne correspond aux filtres.", "Inget rum matchar filtren.", "لا توجد غرفة تطابق عوامل التصفية."],
        ["Or"] = ["or", "veya", "oder", "или", "ou", "eller", "أو"],
        // The main menu and the quit question.
        ["Quit"] = ["Quit", "Çıkış", "Beenden", "Выход", "Quitter", "Avsluta", "خروج"],
        ["QuitTitle"] = ["Quit Quellburn?", "Quellburn'den çıkılsın mı?", "Quellburn beenden?", "Выйти из Quellburn?", "Quitter Quellburn ?", "Avsluta Quellburn?", "الخروج من Quellburn؟"],
        ["QuitQuestion"] = ["Do you want to quit the game?", "Oyundan çıkmak istiyor musunuz?", "Möchtest du das Spiel beenden?", "Вы хотите выйти из игры?", "Voulez-vous quitter le jeu ?", "Vill du avsluta spelet?", "هل تريد الخروج من اللعبة؟"],
        ["Stay"] = ["Stay", "Kal", "Bleiben", "Остаться", "Rester", "Stanna", "البقاء"],
        // The address window shown without a system browser.
        ["OpenAddress"] = ["Open this address in your browser", "Bu adresi tarayıcınızda açın", "Öffne diese Adresse im Browser", "Откройте этот адрес в браузере", "Ouvrez cette adresse dans votre navigateur", "Öppna den här adressen i webbläsaren", "افتح هذا العنوان في متصفحك"],
        ["Copy"] = ["Copy", "Kopyala", "Kopieren", "Копировать", "Copier", "Kopiera", "نسخ"],
        ["Close"] = ["Close", "Kapat", "Schließen", "Закрыть", "Fermer", "Stäng", "إغلاق"],
        ["AddressCopied"] = ["Address copied to the clipboard.", "Adres panoya kopyalandı.", "Adresse in die Zwischenablage kopiert.", "Адрес скопирован в буфер обмена.", "Adresse copiée dans le presse-papiers.", "Adressen har kopierats till urklipp.", "تم نسخ العنوان إلى الحافظة."],
        ["NoClipboard"] = ["Could not reach the clipboard: select the address and copy it.", "Panoya erişilemedi: adresi seçip kopyalayın.", "Zwischenablage nicht erreichbar: Adresse markieren und kopieren.", "Нет доступа к буферу обмена: выделите адрес и скопируйте его.", "Presse-papiers inaccessible : sélectionnez l'adresse et copiez-la.", "Kunde inte nå urklipp: markera adressen och kopiera den.", "تعذر الوصول إلى الحافظة: حدد العنوان وانسخه."],
        // The share notice.
        ["ShotSaved"] = ["Screenshot saved: {0}", "Ekran görüntüsü kaydedildi: {0}", "Bildschirmfoto gespeichert: {0}", "Снимок экрана сохранён: {0}", "Capture d'écran enregistrée : {0}", "Skärmbild sparad: {0}", "تم حفظ لقطة الشاشة: {0}"],
        ["ShotFailed"] = ["Could not save the screenshot.", "Ekran görüntüsü kaydedilemedi.", "Das Bildschirmfoto konnte nicht gespeichert werden.", "Не удалось сохранить снимок экрана.", "Impossible d'enregistrer la capture d'écran.", "Det gick inte att spara skärmbilden.", "تعذر حفظ لقطة الشاشة."],
        ["ShareCopied"] = ["The share text is on the clipboard.", "Paylaşım metni panoya kopyalandı.", "Der Text zum Teilen ist in der Zwischenablage.", "Текст для публикации скопирован в буфер обмена.", "Le texte à partager est dans le presse-papiers.", "Texten att dela finns i urklipp.", "نص المشاركة في الحافظة."],
        // Notices of the server, in the lobby and the chat.
        ["Server"] = ["[Server]", "[Sunucu]", "[Server]", "[Сервер]", "[Serveur]", "[Server]", "[الخادم]"],
        // The house cards.
        ["Skip"] = ["Skip", "Geç", "Überspringen", "Пропустить", "Passer", "Hoppa över", "تخطي"],
        ["SkipIn"] = ["Skip in {0}", "{0} sn sonra geç", "Überspringen in {0}", "Пропуск через {0}", "Passer dans {0}", "Hoppa över om {0}", "التخطي بعد {0}"],
        ["NoCards"] = ["Don't show these again", "Bunları bir daha gösterme", "Nicht mehr anzeigen", "Больше не показывать", "Ne plus afficher", "Visa inte igen", "لا تعرض هذه مجددا"],
        // The rate and credits windows.
        ["RateTitle"] = ["[ Rate ]", "[ Puan ver ]", "[ Bewerten ]", "[ Оценить ]", "[ Noter ]", "[ Betygsätt ]", "[ تقييم ]"],
        ["RateAsk"] = ["Give us 5 stars, please", "Lütfen bize 5 yıldız verin", "Gib uns bitte 5 Sterne", "Поставьте нам 5 звёзд, пожалуйста", "Donnez-nous 5 étoiles, s'il vous plaît", "Ge oss 5 stjärnor, tack", "امنحنا 5 نجوم من فضلك"],
        ["Rate"] = ["Rate", "Puan ver", "Bewerten", "Оценить", "Noter", "Betygsätt", "تقييم"],
        ["CreditCode"] = ["[ Programming & Developer ]", "[ Programlama ve Geliştirme ]", "[ Programmierung & Entwicklung ]", "[ Программирование и разработка ]", "[ Programmation & développement ]", "[ Programmering & utveckling ]", "[ البرمجة والتطوير ]"],
        ["CreditModels"] = ["[ Model Editor & Beta Tester ]", "[ Model Düzenleme ve Beta Test ]", "[ Modelle & Betatest ]", "[ Модели и бета-тестирование ]", "[ Modèles & bêta-test ]", "[ Modeller & betatest ]", "[ تحرير النماذج والاختبار التجريبي ]"],
        ["CreditMaps"] = ["[ Map Creators ]", "[ Harita Yapımcıları ]", "[ Kartenersteller ]", "[ Создатели карт ]", "[ Créateurs de cartes ]", "[ Kartskapare ]", "[ صانعو الخرائط ]"],
        // The regions of the profile, by their stored place.
        ["From0"] = ["USA", "ABD", "USA", "США", "États-Unis", "USA", "الولايات المتحدة"],
        ["From1"] = ["Turkey", "Türkiye", "Türkei", "Турция", "Turquie", "Turkiet", "تركيا"],
        ["From2"] = ["Germany", "Almanya", "Deutschland", "Германия", "Allemagne", "Tyskland", "ألمانيا"],
        ["From3"] = ["Russia", "Rusya", "Russland", "Россия", "Russie", "Ryssland", "روسيا"],
        ["From4"] = ["France", "Fransa", "Frankreich", "Франция", "France", "Frankrike", "فرنسا"],
        ["From5"] = ["Swedish", "İsveç", "Schweden", "Швеция", "Suède", "Sverige", "السويد"],
        ["From6"] = ["Arabian", "Arap", "Arabisch", "Арабский мир", "Monde arabe", "Arabvärlden", "العالم العربي"],
        ["From7"] = ["European", "Avrupa", "Europa", "Европа", "Europe", "Europa", "أوروبا"],
        // The match's feed: those who watch.
        ["Spectators"] = ["Spectators", "İzleyiciler", "Zuschauer", "Зрители", "Spectateurs", "Åskådare", "المشاهدون"],
        // The chat entry of a match.
        ["Say"] = ["Say:", "Yaz:", "Sagen:", "Сказать:", "Dire :", "Säg:", "قل:"],
        ["Send"] = ["Send", "Gönder", "Senden", "Отправить", "Envoyer", "Skicka", "إرسال"],
        ["Chat"] = ["Chat", "Sohbet", "Chat", "Чат", "Chat", "Chatt", "دردشة"],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The label <paramref name="key"/> in language <paramref name="language"/>.</summary>
    public static string Get(string key, int language)
    {
        // Returning the key keeps a missing label visible on screen instead of failing:
        // Get("From8", 2) gives "From8", as the rows stop at From7. Keys are compared ordinally,
        // so "stay" does not find "Stay". A null key is not covered by this fallback, because the
        // dictionary lookup throws on it.
        if (!table.TryGetValue(key, out var texts)) return key;
        // The bound is the row's own length, so a shorter row falls back to English only for the
        // languages it lacks. For "Stay", language 3 gives "Остаться", while 7 and -1 give "Stay".
        // The fallback needs at least one text in the row; an empty one would throw at texts[0].
        // Placeholders come back unfilled: "SkipIn" in language 2 is "Überspringen in {0}", and
        // the caller has to put the value in.
        return language >= 0 && language < texts.Length ? texts[language] : texts[0];
    }

    /// <summary>
    /// Tells a real row from the key that Get echoes, which the returned text cannot do:
    /// Get("Ping", 0) gives "Ping" from its row, just as a missing key would give itself. The
    /// comparison is case-sensitive, as in Get.
    /// </summary>
    public static bool Has(string key) => table.ContainsKey(key);

    /// <summary>
    /// These are the lookup keys and not English texts; "From0" stands for the row that starts with
    /// "USA". A frozen dictionary does not promise the order in which the rows were written, so
    /// sort them where order matters.
    /// </summary>
    public static IEnumerable<string> Keys => table.Keys;

    /// <summary>
    /// Gives whole rows, with English at place 0, but without their keys. The outer step here is
    /// the label and the inner one the language, the reverse of HouseCardLabels.All, which goes
    /// language by language and leaves English out.
    /// </summary>
    public static IEnumerable<ImmutableArray<string>> All => table.Values;
}
