/*
 * Turns setting names, rebindable actions and touch controls into text in the player's language.
 * Action and Control first translate their argument into a row key, and both then go through Get,
 * which applies the fallbacks for a missing key or language. The detour is needed because the row
 * "Aim" holds the sensitivity label: the action and the touch button of that name are both sent to
 * "Aim Action". Other actions use the name from KeyBindingSet.Name as the key, so those names and
 * the row keys must stay the same, letter for letter. The table is read-only once the type is
 * initialized.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;

namespace Quellburn.Game;

/// <summary>
/// Labels of the option pages, in the seven languages of the text table (same order: English, Turkish,
/// German, Russian, French, Swedish, Arabic). A language beyond the list shows English.
/// </summary>
public static class OptionsLabels
{
    /// <summary>
    /// The number of texts a complete row holds, English included, so valid language numbers run
    /// from 0 to 6. Get does not use it but goes by the length of the row it found, so raising this
    /// constant alone adds no language: each row needs its new text at the end as well. As a
    /// constant it is compiled into the code that uses it, so other assemblies must be rebuilt
    /// after a change.
    /// </summary>
    public const int Languages = 7;

    /// <summary>
    /// Rows list their texts by language number, so a new language belongs at the end of each row.
    /// Some keys are plain identifiers such as "FieldOfView", while others are action names with
    /// spaces or a slash, such as "Sprint/Slow Walk"; tidying those would break the lookup in
    /// Action. Placeholders must survive translation with their numbers, though their order in the
    /// sentence may differ. Their roles also change between rows: "Conflict" reads as key {0} and
    /// action {1}, "Swapped" as action {0} and key {1}. A key written twice keeps only the later
    /// row, without an error.
    /// </summary>
    static readonly FrozenDictionary<string, ImmutableArray<string>> table = new Dictionary<string, ImmutableArray<string>>(StringComparer.Ordinal)
    {
        ["More"] = ["More...", "Daha fazla...", "Mehr...", "Ещё...", "Plus...", "Mer...", "المزيد..."],
        ["View"] = ["View", "Görüş", "Ansicht", "Обзор", "Vue", "Vy", "العرض"],
        ["Keys"] = ["Keys", "Tuşlar", "Tasten", "Клавиши", "Touches", "Tangenter", "المفاتيح"],
        ["Sound"] = ["Sound", "Ses", "Ton", "Звук", "Son", "Ljud", "الصوت"],
        ["Display"] = ["Display", "Ekran", "Anzeige", "Экран", "Affichage", "Skärm", "الشاشة"],
        ["FieldOfView"] = ["Field of view", "Görüş açısı", "Sichtfeld", "Поле зрения", "Champ de vision", "Synfält", "مجال الرؤية"],
        ["InvertY"] = ["Invert vertical look", "Dikey bakışı ters çevir", "Vertikale Sicht umkehren", "Инвертировать по вертикали", "Inverser l'axe vertical", "Invertera vertikal vy", "عكس النظر العمودي"],
        ["Hip"] = ["Hip sensitivity", "Normal hassasiyet", "Hüft-Empfindlichkeit", "Чувствительность", "Sensibilité normale", "Känslighet från höften", "الحساسية العادية"],
        ["Aim"] = ["Aim sensitivity", "Nişan hassasiyeti", "Ziel-Empfindlichkeit", "Чувствительность в прицеле", "Sensibilité en visée", "Känslighet vid sikte", "حساسية التصويب"],
        ["Scope"] = ["Scope sensitivity", "Dürbün hassasiyeti", "Zielfernrohr-Empfindlichkeit", "Чувствительность оптики", "Sensibilité lunette", "Kikarsiktets känslighet", "حساسية المنظار"],
        ["Master"] = ["Master volume", "Ana ses", "Gesamtlautstärke", "Общая громкость", "Volume général", "Huvudvolym", "مستوى الصوت العام"],
        ["Effects"] = ["Effects volume", "Efekt sesi", "Effektlautstärke", "Громкость эффектов", "Volume des effets", "Effektvolym", "صوت المؤثرات"],
        ["Voice"] = ["Voice notices", "Sesli bildirimler", "Sprachansagen", "Голосовые оповещения", "Annonces vocales", "Röstmeddelanden", "الإشعارات الصوتية"],
        ["WindowMode"] = ["Window mode", "Pencere modu", "Fenstermodus", "Режим окна", "Mode d'affichage", "Fönsterläge", "وضع النافذة"],
        ["Windowed"] = ["Windowed", "Pencere", "Fenster", "Окно", "Fenêtré", "Fönster", "نافذة"],
        ["Borderless"] = ["Borderless", "Kenarlıksız", "Randlos", "Без рамки", "Sans bordure", "Kantlöst", "بلا حواف"],
        ["Fullscreen"] = ["Fullscreen", "Tam ekran", "Vollbild", "Полный экран", "Plein écran", "Helskärm", "ملء الشاشة"],
        ["Resolution"] = ["Window size", "Pencere boyutu", "Fenstergröße", "Размер окна", "Taille de fenêtre", "Fönsterstorlek", "حجم النافذة"],
        ["VSync"] = ["Vertical sync", "Dikey senkronizasyon", "Vertikale Synchronisation", "Вертикальная синхронизация", "Synchro verticale", "Vertikal synk", "المزامنة العمودية"],
        ["FrameCap"] = ["Frame cap", "Kare sınırı", "Bildratenlimit", "Ограничение кадров", "Limite d'images", "Bildgräns", "حد الإطارات"],
        ["Unlimited"] = ["Unlimited", "Sınırsız", "Unbegrenzt", "Без ограничения", "Illimité", "Obegränsad", "بلا حد"],
        ["ResetKeys"] = ["Reset keys", "Tuşları sıfırla", "Tasten zurücksetzen", "Сбросить клавиши", "Réinitialiser", "Återställ tangenter", "إعادة ضبط المفاتيح"],
        ["Preset"] = ["1 primary, 2 pistol, 3 knife", "1 ana, 2 tabanca, 3 bıçak", "1 Haupt, 2 Pistole, 3 Messer", "1 основное, 2 пистолет, 3 нож", "1 principale, 2 pistolet, 3 couteau", "1 primär, 2 pistol, 3 kniv", "1 رئيسي، 2 مسدس، 3 سكين"],
        ["PressKey"] = ["Press a key for {0} (Esc cancels)", "{0} için bir tuşa basın (Esc iptal)", "Taste für {0} drücken (Esc bricht ab)", "Нажмите клавишу для «{0}» (Esc — отмена)", "Appuyez sur une touche pour {0} (Échap annule)", "Tryck en tangent för {0} (Esc avbryter)", "اضغط مفتاحًا لـ {0} (Esc للإلغاء)"],
        ["Conflict"] = ["{0} is already on {1}. Swap them?", "{0} zaten {1} için kullanılıyor. Değiştirilsin mi?", "{0} ist schon mit {1} belegt. Tauschen?", "{0} уже назначена на «{1}». Поменять?", "{0} est déjà pour {1}. Échanger ?", "{0} används redan för {1}. Byt?", "{0} مستخدم بالفعل لـ {1}. تبديل؟"],
        ["Swap"] = ["Swap", "Değiştir", "Tauschen", "Поменять", "Échanger", "Byt", "تبديل"],
        ["Swapped"] = ["Swapped: {0} is now on {1}", "Değiştirildi: {0} artık {1}", "Getauscht: {0} liegt jetzt auf {1}", "Поменяно: «{0}» теперь на {1}", "Échangé : {0} est maintenant sur {1}", "Bytt: {0} ligger nu på {1}", "تم التبديل: {0} الآن على {1}"],
        ["Reserved"] = ["{0} is kept by the game", "{0} oyun için ayrılmış", "{0} ist für das Spiel reserviert", "{0} занята игрой", "{0} est réservée au jeu", "{0} används av spelet", "{0} محجوز للعبة"],
        ["Killcam"] = ["Killcam after a death", "Ölümden sonra öldürme kamerası", "Killcam nach dem Tod", "Повтор убийства после смерти", "Killcam après la mort", "Killcam efter döden", "كاميرا القتل بعد الموت"],
        ["RecordDemos"] = ["Record my matches", "Maçlarımı kaydet", "Meine Spiele aufzeichnen", "Записывать мои матчи", "Enregistrer mes parties", "Spela in mina matcher", "تسجيل مبارياتي"],
        ["KillcamSkip"] = ["Press any key to skip", "Geçmek için bir tuşa basın", "Beliebige Taste zum Überspringen", "Нажмите любую клавишу, чтобы пропустить", "Appuyez sur une touche pour passer", "Tryck på valfri tangent för att hoppa över", "اضغط أي مفتاح للتخطي"],
        ["TouchLayout"] = ["Touch layout", "Dokunmatik düzen", "Touch-Layout", "Сенсорная раскладка", "Disposition tactile", "Pekskärmslayout", "تخطيط اللمس"],
        ["Drag"] = ["Drag a button to move it", "Taşımak için bir düğmeyi sürükleyin", "Knopf ziehen, um ihn zu verschieben", "Перетащите кнопку, чтобы сдвинуть её", "Faites glisser un bouton pour le déplacer", "Dra en knapp för att flytta den", "اسحب زرًا لتحريكه"],
        ["Stick"] = ["Movement stick", "Hareket çubuğu", "Bewegungsstick", "Джойстик движения", "Joystick de déplacement", "Rörelsespak", "عصا الحركة"],
        ["Plant"] = ["Plant the bomb", "Bombayı kur", "Bombe legen", "Заложить бомбу", "Poser la bombe", "Placera bomben", "زرع القنبلة"],
        ["Defuse"] = ["Defuse", "Bombayı çöz", "Entschärfen", "Обезвредить", "Désamorcer", "Desarmera", "تفكيك"],
        ["SwitchWeapon"] = ["Next weapon", "Sonraki silah", "Nächste Waffe", "Следующее оружие", "Arme suivante", "Nästa vapen", "السلاح التالي"],
        ["Size"] = ["Size", "Boyut", "Größe", "Размер", "Taille", "Storlek", "الحجم"],
        ["Opacity"] = ["Opacity", "Opaklık", "Deckkraft", "Непрозрачность", "Opacité", "Opacitet", "العتامة"],
        ["Done"] = ["Done", "Tamam", "Fertig", "Готово", "Terminé", "Klar", "تم"],
        ["Fire"] = ["Fire", "Ateş", "Feuern", "Огонь", "Tirer", "Skjut", "إطلاق"],
        ["Aim Action"] = ["Aim", "Nişan al", "Zielen", "Прицел", "Viser", "Sikta", "تصويب"],
        ["Primary Weapon"] = ["Primary weapon", "Ana silah", "Hauptwaffe", "Основное оружие", "Arme principale", "Primärvapen", "السلاح الرئيسي"],
        ["Secondary Weapon"] = ["Pistol", "Tabanca", "Pistole", "Пистолет", "Pistolet", "Pistol", "المسدس"],
        ["Special Weapon"] = ["Knife", "Bıçak", "Messer", "Нож", "Couteau", "Kniv", "السكين"],
        ["Reload"] = ["Reload", "Şarjör değiştir", "Nachladen", "Перезарядка", "Recharger", "Ladda om", "إعادة التعبئة"],
        ["Move Front"] = ["Forward", "İleri", "Vorwärts", "Вперёд", "Avancer", "Framåt", "للأمام"],
        ["Move Backward"] = ["Backward", "Geri", "Rückwärts", "Назад", "Reculer", "Bakåt", "للخلف"],
        ["Move Left"] = ["Left", "Sol", "Links", "Влево", "Gauche", "Vänster", "يسار"],
        ["Move Right"] = ["Right", "Sağ", "Rechts", "Вправо", "Droite", "Höger", "يمين"],
        ["Crouch"] = ["Crouch", "Çömel", "Ducken", "Присесть", "S'accroupir", "Huka", "انحناء"],
        ["Sprint/Slow Walk"] = ["Slow walk", "Yavaş yürü", "Langsam gehen", "Тихий шаг", "Marcher lentement", "Gå sakta", "مشي بطيء"],
        ["Jump"] = ["Jump", "Zıpla", "Springen", "Прыжок", "Sauter", "Hoppa", "قفز"],
        ["Buy Menu"] = ["Buy menu", "Satın alma", "Kaufmenü", "Меню покупки", "Menu d'achat", "Köpmeny", "قائمة الشراء"],
        ["Use"] = ["Use (plant, defuse)", "Kullan (kur, çöz)", "Benutzen (legen, entschärfen)", "Действие (заложить, обезвредить)", "Utiliser (poser, désamorcer)", "Använd (placera, desarmera)", "استخدام (زرع، تفكيك)"],
        ["All Chat"] = ["Chat to all", "Herkese sohbet", "Chat an alle", "Чат для всех", "Discussion générale", "Chatt till alla", "دردشة للجميع"],
        ["Team Chat"] = ["Team chat", "Takım sohbeti", "Team-Chat", "Командный чат", "Discussion d'équipe", "Lagchatt", "دردشة الفريق"],
        ["Grenade"] = ["Grenade", "El bombası", "Granate", "Граната", "Grenade", "Granat", "قنبلة"],
        ["Flashbang"] = ["Flashbang", "Göz alıcı", "Blendgranate", "Светошумовая", "Grenade flash", "Bländgranat", "قنبلة ضوئية"],
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The label <paramref name="key"/> in language <paramref name="language"/>.</summary>
    public static string Get(string key, int language)
    {
        // An unknown key comes back as the text, so an action or touch control without a row still
        // shows its internal name, in the same form for each language. For example, Control("C4",
        // 4) asks for "Plant" and finds "Poser la bombe"; without that mapping the button would
        // read "C4", as there is no row of that name. The leniency covers names only: an action
        // number out of range already fails in KeyBindingSet.Name, before this lookup runs.
        if (!table.TryGetValue(key, out var texts)) return key;
        // Both ends are tested because a language number below 0 or past the row must give English
        // and not an exception. Action(18, 2) arrives here with the row "Flashbang" and returns
        // "Blendgranate"; with language 7 the test 7 < 7 fails and texts[0], "Flashbang", is
        // returned. Rows must therefore never be empty. The text is returned as stored, so a
        // caller of "PressKey" or "Reserved" still has to fill {0}.
        return language >= 0 && language < texts.Length ? texts[language] : texts[0];
    }

    /// <summary>The label of a rebindable action.</summary>
    public static string Action(int action, int language) =>
        Get(action == KeyBindings.Aim ? "Aim Action" : KeyBindingSet.Name(action), language);

    /// <summary>The label of a control of the touch layout (a name of <see cref="TouchLayout.Names"/>).</summary>
    public static string Control(string name, int language) => Get(name switch
    {
        "Aim" => "Aim Action",
        "C4" => "Plant",
        "Flash" => "Flashbang",
        "Switch" => "SwitchWeapon",
        _ => name,
    }, language);

    /// <summary>
    /// Lists the row keys as Get expects them, after the mapping done by Action and Control: "Aim
    /// Action" and "SwitchWeapon" are in it, while the control names "C4" and "Switch" are not. A
    /// control name missing here can therefore still have a label. The order is not promised to
    /// follow the source.
    /// </summary>
    public static IEnumerable<string> Keys => table.Keys;
    /// <summary>
    /// Gives each row with its texts in language order, English first, which is enough to compare
    /// row lengths with Languages or to go through the characters the labels use. A row does not
    /// carry its key, so a check that has to name the faulty label should start from Keys and call
    /// Get. Get hides a short row by answering in English, whereas the length seen here reveals it.
    /// </summary>
    public static IEnumerable<ImmutableArray<string>> All => table.Values;
}
