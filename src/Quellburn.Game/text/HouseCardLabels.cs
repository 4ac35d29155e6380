/*
 * Supplies the translated house cards and picks the one to show for a card position and a language
 * number. The table has two levels, language first and then card, and In walks them in that order,
 * checking each number before using it. The caller passes the English card along with its
 * position, and In hands that card back when the table has nothing at the requested place, so
 * numbers out of range end in English text and not in an exception. All gives out the same table
 * for walking through it whole. The table is filled once, when the type is initialized, so the
 * methods need no order of calls.
 */
using System.Collections.Immutable;

namespace Quellburn.Game;

/// <summary>
/// The house cards' texts in the other six languages of the text table, card by card in the order of
/// <see cref="HouseCards.cards"/> (English is the cards themselves). Key names stay as on the keyboard.
/// </summary>
public static class HouseCardLabels
{
    // Turkish, German, Russian, French, Swedish, Arabic.
    static readonly ImmutableArray<ImmutableArray<HouseCard>> translated =
    [
        [
            new("Kontroller", [
                "W A S D  hareket      Fare  bakış      Sol tuş  ateş      Sağ tuş  nişan",
                "Space  zıpla      C  çömel      Shift  sessiz yürü      R  şarjör değiştir",
                "1 2 3 4  silahlar      G  el bombası      F  göz alıcı      E  kur veya çöz",
                "B  satın alma      T  herkese sohbet      Y  takım sohbeti      Tab  skorlar",
            ]),
            new("İpuçları", [
                "Çömel ve kıpırdama: ilk atışların nişan aldığın yere gider.",
                "Mermiler ince bir duvarı deler. Kalın duvarlar onları durdurur.",
                "Göz alıcıya sırtını dön, seni kör edemez.",
                "NORMAL turlarda bombayı taşıyan turu kazandırır. Onu hayatta tut.",
            ]),
            new("Yenilikler", [
                "Oda listesi her sütuna göre sıralanır: başlığa tıkla, ters çevirmek için yine tıkla.",
                "Sevdiğin odaları yıldızla: yeniden başlatmadan sonra bile en üstte kalırlar.",
                "Hızlı Oyun en yakın sunucuyu ve yeri olan en dolu odayı seçer.",
                "Son odalar listenin altında, bir tık uzağında.",
            ]),
            new("Emeği Geçenler", [
                "Quellburn, Quellburn Team tarafından yapıldı.",
                "Her model kodla kurulur, her ses sentezlenir.",
                "Oynadığın için teşekkürler.",
            ]),
        ],
        [
            new("Steuerung", [
                "W A S D  bewegen      Maus  umsehen      Linke Taste  feuern      Rechte Taste  zielen",
                "Leertaste  springen      C  ducken      Shift  leise gehen      R  nachladen",
                "1 2 3 4  Waffen      G  Granate      F  Blendgranate      E  legen oder entschärfen",
                "B  Kaufmenü      T  Chat an alle      Y  Team-Chat      Tab  Punkte",
            ]),
            new("Tipps", [
                "Ducken und stillhalten: deine ersten Schüsse treffen, wohin du zielst.",
                "Kugeln gehen durch eine dünne Wand. Dicke Wände halten sie auf.",
                "Dreh dich von einer Blendgranate weg, dann kann sie dich nicht blenden.",
                "In NORMAL-Runden gewinnt der Bombenträger Runden. Halte ihn am Leben.",
            ]),
            new("Neu", [
                "Die Raumliste sortiert nach jeder Spalte: Kopf anklicken, erneut klicken zum Umkehren.",
                "Markiere Lieblingsräume mit dem Stern: Sie bleiben oben, auch nach einem Neustart.",
                "Schnellspiel wählt den nächsten Server und den vollsten Raum mit freiem Platz.",
                "Zuletzt besuchte Räume stehen unter der Liste, einen Klick entfernt.",
            ]),
            new("Mitwirkende", [
                "Quellburn wird vom Quellburn Team gemacht.",
                "Jedes Modell ist in Code gebaut und jeder Klang synthetisiert.",
                "Danke fürs Spielen.",
            ]),
        ],
        [
            new("Управление", [
                "W A S D  движение      Мышь  обзор      Левая кнопка  огонь      Правая кнопка  прицел",
                "Пробел  прыжок      C  присесть      Shift  тихий шаг      R  перезарядка",
                "1 2 3 4  оружие      G  граната      F  светошумовая      E  заложить или обезвредить",
                "B  меню покупки      T  чат для всех      Y  командный чат      Tab  счёт",
            ]),
            new("Советы", [
                "Присядьте и замрите: первые выстрелы попадут точно в прицел.",
                "Пули пробивают тонкую стену. Толстые стены их останавливают.",
                "Отвернитесь от светошумовой гранаты, и она вас не ослепит.",
                "В режиме NORMAL раунды выигрывает носитель бомбы. Берегите его.",
            ]),
            new("Новое", [
                "Список комнат сортируется по любому столбцу: щёлкните заголовок, ещё раз — обратный порядок.",
                "Отмечайте любимые комнаты звездой: они остаются наверху даже после перезапуска.",
                "Быстрая игра выбирает ближайший сервер и самую заполненную комнату со свободным местом.",
                "Недавние комнаты — под списком, в один щелчок.",
            ]),
            new("Авторы", [
                "Quellburn создан командой Quellburn Team.",
                "Каждая модель построена в коде, каждый звук синтезирован.",
                "Спасибо за игру.",
            ]),
        ],
        [
            new("Commandes", [
                "W A S D  se déplacer      Souris  regarder      Bouton gauche  tirer      Bouton droit  viser",
                "Espace  sauter      C  s'accroupir      Maj  marcher sans bruit      R  recharger",
                "1 2 3 4  armes      G  grenade      F  grenade flash      E  poser ou désamorcer",
                "B  menu d'achat      T  discussion générale      Y  discussion d'équipe      Tab  scores",
            ]),
            new("Astuces", [
                "Accroupi et immobile : vos premiers tirs partent là où vous visez.",
                "Les balles traversent un mur fin. Les murs épais les arrêtent.",
                "Détournez-vous d'une grenade flash et elle ne peut pas vous aveugler.",
                "En manches NORMAL, le porteur de la bombe fait gagner les manches. Protégez-le.",
            ]),
            new("Nouveautés", [
                "La liste des salles se trie par n'importe quelle colonne : cliquez sur un en-tête, recliquez pour inverser.",
                "Mettez vos salles favorites en étoile : elles restent en haut, même après un redémarrage.",
                "La partie rapide choisit le serveur le plus proche et la salle la plus remplie qui a de la place.",
                "Les salles récentes sont sous la liste, à un clic.",
            ]),
            new("Crédits", [
                "Quellburn est fait par la Quellburn Team.",
                "Chaque modèle est construit en code et chaque son est synthétisé.",
                "Merci de jouer.",
            ]),
        ],
        [
            new("Kontroller", [
                "W A S D  gå      Mus  titta      Vänster knapp  skjut      Höger knapp  sikta",
                "Mellanslag  hoppa      C  huka      Shift  gå tyst      R  ladda om",
                "1 2 3 4  vapen      G  granat      F  bländgranat      E  placera eller desarmera",
                "B  köpmeny      T  chatt till alla      Y  lagchatt      Tab  poäng",
            ]),
            new("Tips", [
                "Huka och stå still: dina första skott träffar där du siktar.",
                "Kulor går igenom en tunn vägg. Tjocka väggar stoppar dem.",
                "Vänd dig bort från en bländgranat så kan den inte blända dig.",
                "I NORMAL-rundor vinner bombbäraren rundor. Håll hen vid liv.",
            ]),
            new("Nyheter", [
                "Rumslistan sorterar på valfri kolumn: klicka på en rubrik, klicka igen för att vända.",
                "Stjärnmärk dina favoritrum: de ligger överst, även efter en omstart.",
                "Snabbspel väljer närmaste server och det fullaste rummet med plats.",
                "Senaste rummen finns under listan, ett klick bort.",
            ]),
            new("Medverkande", [
                "Quellburn görs av Quellburn Team.",
                "Varje modell byggs i kod och varje ljud syntetiseras.",
                "Tack för att du spelar.",
            ]),
        ],
        [
            new("التحكم", [
                "W A S D  الحركة      الفأرة  النظر      الزر الأيسر  إطلاق      الزر الأيمن  تصويب",
                "Space  قفز      C  انحناء      Shift  مشي هادئ      R  إعادة التعبئة",
                "1 2 3 4  الأسلحة      G  قنبلة      F  قنبلة ضوئية      E  زرع أو تفكيك",
                "B  قائمة الشراء      T  دردشة للجميع      Y  دردشة الفريق      Tab  النتائج",
            ]),
            new("نصائح", [
                "انحنِ وابقَ ثابتًا: طلقاتك الأولى تصيب حيث تصوّب.",
                "الرصاص يخترق جدارًا رقيقًا واحدًا. الجدران السميكة توقفه.",
                "أدر ظهرك للقنبلة الضوئية فلن تعميك.",
                "في جولات NORMAL حامل القنبلة يربح الجولات. أبقه حيًا.",
            ]),
            new("الجديد", [
                "قائمة الغرف تُرتَّب حسب أي عمود: انقر العنوان، وانقر مجددًا لعكس الترتيب.",
                "ضع نجمة على غرفك المفضلة: تبقى في الأعلى حتى بعد إعادة التشغيل.",
                "اللعب السريع يختار أقرب خادم وأكثر غرفة امتلاءً فيها مكان.",
                "الغرف الأخيرة تحت القائمة، على بعد نقرة.",
            ]),
            new("فريق العمل", [
                "Quellburn من صنع Quellburn Team.",
                "كل نموذج مبني بالشيفرة وكل صوت مُركَّب.",
                "شكرًا للعب.",
            ]),
        ],
    ];

    /// <summary>Card <paramref name="index"/> in <paramref name="language"/>; English, or a card without a translation, shows <paramref name="english"/>.</summary>
    public static HouseCard In(int index, int language, HouseCard english)
    {
        // Language numbers count English as 0 while the table starts with Turkish, so the numbers
        // that find a translation run from 1 to translated.Length inclusive. With the six
        // languages listed, 1 is Turkish and 6 is Arabic, while 0, -1 and 7 return the caller's
        // English card. The upper test is > and not >= because the number is lowered by one below;
        // with >= the Arabic cards could never be reached. A language added at the end of the
        // table widens the range by itself, but one inserted earlier would shift the number of
        // each language after it.
        if (language < 1 || language > translated.Length) return english;
        // The step down by one accounts for English having no list here: language 2 reads
        // translated[1], the German cards. The range check has to come first, because language 0
        // would ask for element -1 and throw. The label tables of the lobby and the options keep
        // English at place 0 of each row and so use the number unshifted; code moved between them
        // and this class must add or drop the subtraction, or it shows the neighbouring language.
        // The local is an ImmutableArray, a small struct around the existing array, so no cards
        // are copied.
        var cards = translated[language - 1];
        // Position alone pairs a translation with its English card; titles are not compared. In
        // language 2, index 1 gives the card "Tipps", while index 4 or -1 gives the English one,
        // since each language lists four cards. Reordering HouseCards.cards without reordering all
        // six lists would therefore show another card's text with no error. A new card at the end
        // appears in English until a language gets its translation, because the length tested is
        // that of the chosen language. The fallback works on whole cards: a translated card with
        // fewer lines than the English one is shown as it stands.
        return index >= 0 && index < cards.Length ? cards[index] : english;
    }

    /// <summary>The translated cards, language by language (Turkish first).</summary>
    public static IEnumerable<ImmutableArray<HouseCard>> All => translated;
}
