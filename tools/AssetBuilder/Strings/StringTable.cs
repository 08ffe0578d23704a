/*
 * Holds the game's texts as one fixed list, built once when the class is first used. Each row goes
 * through the helper E, which passes the French text through Fr and leaves the other languages as
 * written, then stores all five in an Entry. Code that wants the translations with their language
 * names walks Entries and calls Translations on each one; the English text is read from the entry
 * itself. Languages and SameAsEnglish are separate lists that must be kept in step with the rows
 * by hand. A change to a row can therefore call for a change to SameAsEnglish too.
 */
namespace AssetBuilder.Strings;

/// <summary>
/// Every text the game shows, under its key, in English (the default) and in the four translated
/// languages. Keys are lower case, "screen.item", with a number for the parts of a longer text
/// ("help.rules.3"). French is written with plain spaces before ! ? ; : and inside « »; <see cref="Fr"/>
/// turns them into the no-break spaces French typography wants, so the data stays readable.
/// </summary>
public static class StringTable
{
    /// <summary>
    /// One text in all five languages, with the key that identifies it. The five texts are plain
    /// strings in a fixed order, so two swapped arguments still compile and only show up as a text
    /// in the wrong language. The constructor stores what it is given: an entry made directly
    /// rather than through E keeps ordinary spaces in its French text. Being a record, two entries
    /// are equal when the key and all five texts are equal.
    /// </summary>
    public sealed record Entry(string Key, string English, string French, string German, string Italian, string Spanish)
    {
        /// <summary>The translations in file order, with the language names the game reads.</summary>
        public IEnumerable<(string Language, string Text)> Translations()
        {
            // The names given here are spelled as in Languages and in SameAsEnglish, and have to
            // stay so for a pair of key and language to match between them. English is left out
            // because it is the default text and not a translation. The French text has already
            // been through Fr when the entry was made with E, so it holds no-break spaces and a
            // caller should not apply the typography again.
            yield return ("French", French);
            // From here on the texts come out exactly as they were typed in the table. The
            // sequence is produced lazily, one pair per step, and each new enumeration starts
            // again at French.
            yield return ("German", German);
            yield return ("Italian", Italian);
            // The last translation, in the same order as Languages after its English entry. A
            // further language needs a parameter in Entry, a line here, a code and name in
            // Languages, a parameter in E and one more text in every row of the table. It also
            // needs pairs in SameAsEnglish for the words it shares with English.
            yield return ("Spanish", Spanish);
        }
    }

    /// <summary>Abbreviation and name of each language the table holds; English is the default text.</summary>
    public static readonly IReadOnlyList<(string Code, string Name)> Languages = new[]
    {
        ("en", "English"), ("fr", "French"), ("de", "German"), ("it", "Italian"), ("es", "Spanish"),
    };

    /// <summary>Translations that are rightly the same word as the English (checked by the tests).</summary>
    public static readonly IReadOnlySet<(string Key, string Language)> SameAsEnglish = new HashSet<(string, string)>
    {
        ("common.ok", "French"), ("common.ok", "German"), ("common.ok", "Italian"),
        ("common.no", "Italian"), ("common.no", "Spanish"),
        ("header.menu", "French"), ("header.menu", "Italian"),
        ("title.privacy", "Italian"),
        ("title.subtitle", "French"),
        ("share.email", "French"), ("share.email", "Italian"),
        ("blackjack.title", "French"), ("blackjack.title", "German"), ("blackjack.title", "Italian"), ("blackjack.title", "Spanish"),
        ("tableview.reading", "French"),
        ("history.date", "French"),
        ("settings.speednormal", "German"), ("settings.speednormal", "Spanish"),
        ("settings.scoringstandard", "French"), ("settings.scoringstandard", "German"), ("settings.scoringstandard", "Italian"),
        ("settings.scoringvegas", "French"), ("settings.scoringvegas", "German"), ("settings.scoringvegas", "Italian"), ("settings.scoringvegas", "Spanish"),
        ("header.score", "French"),
    };

    /// <summary>
    /// The no-break space of normal width, which Fr puts before a colon only: "Gagnable : inconnu"
    /// keeps its colon on the line of the word before it. It is written as an escape because in the
    /// source the character itself would look just like an ordinary space.
    /// </summary>
    private const string NoBreak = "\u00A0";
    /// <summary>
    /// The narrower no-break space, which Fr puts before ! ? and ; and on the inner side of both
    /// guillemets. Either character ends up in the finished French text, so code that searches,
    /// compares or wraps that text must expect them where the table shows a plain space, and a font
    /// that draws French needs both.
    /// </summary>
    private const string NarrowNoBreak = "\u202F";

    /// <summary>French typography: a narrow no-break space before ! ? ; and inside « », a no-break space before :.</summary>
    public static string Fr(string text) => text
        .Replace(" !", NarrowNoBreak + "!").Replace(" ?", NarrowNoBreak + "?").Replace(" ;", NarrowNoBreak + ";")
        .Replace(" :", NoBreak + ":").Replace("« ", "«" + NarrowNoBreak).Replace(" »", NarrowNoBreak + "»");

    /// <summary>
    /// Makes one row, and is the one place where Fr is applied to the table. Only the French
    /// argument goes through it: "Encore gagnable ?" gets a narrow no-break space before the
    /// question mark, while the Italian «Nuova partita» and the Spanish "¿Aún ganable?" are stored
    /// as typed. Fr changes only marks that have a space beside them, so a French text typed
    /// without that space, such as "Gagné!", would stay as it is. The short name keeps the rows
    /// readable; the order of the arguments is key, English, French, German, Italian, Spanish.
    /// </summary>
    private static Entry E(string key, string en, string fr, string de, string it, string es) => new(key, en, Fr(fr), de, it, es);

    /// <summary>
    /// Placeholders such as {0} must appear in every language of a row, but may change places: "{0}
    /// of {1}" is "{1}-{0}" in German, so ace and hearts give "Herz-Ass". Rows with the same
    /// English stay separate because their translations can differ: "Moves" is "Movimientos" in
    /// header.moves but the shorter "Movim." in history.moves. Long texts are joined from pieces
    /// with +, and each piece ends in the space that parts it from the next. The array does not
    /// check keys, so a new row needs one not yet used. Help headings and rules pair up by number.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Entries = new[]
    {
        // Buttons and words used across screens.
        E("common.ok", "OK", "OK", "OK", "OK", "Aceptar"),
        E("common.cancel", "Cancel", "Annuler", "Abbrechen", "Annulla", "Cancelar"),
        E("common.yes", "Yes", "Oui", "Ja", "Sì", "Sí"),
        E("common.no", "No", "Non", "Nein", "No", "No"),
        E("common.close", "Close", "Fermer", "Schließen", "Chiudi", "Cerrar"),
        E("common.back", "Back", "Retour", "Zurück", "Indietro", "Atrás"),
        E("common.on", "On", "Activé", "An", "Attivo", "Activado"),
        E("common.off", "Off", "Désactivé", "Aus", "Disattivo", "Desactivado"),
        E("common.resume", "Resume", "Reprendre", "Weiterspielen", "Riprendi", "Continuar"),
        E("common.newgame", "New game", "Nouvelle partie", "Neues Spiel", "Nuova partita", "Nueva partida"),
        E("common.mainmenu", "Main menu", "Menu principal", "Hauptmenü", "Menu principale", "Menú principal"),

        E("game.title", "Klondike Solitaire", "Solitaire Klondike", "Klondike-Solitär", "Solitario Klondike", "Solitario Klondike"),

        // The debug blackjack table (F9).
        E("blackjack.title", "Blackjack", "Blackjack", "Blackjack", "Blackjack", "Blackjack"),
        E("blackjack.dealer", "Dealer", "Croupier", "Geber", "Mazziere", "Crupier"),
        E("blackjack.player", "Player", "Joueur", "Spieler", "Giocatore", "Jugador"),
        E("tableview.title", "Table view", "Vue de la table", "Tischansicht", "Vista del tavolo", "Vista de la mesa"),
        E("tableview.hint", "Hold the stick to look around", "Tenez le stick pour regarder autour",
            "Halte den Stick, um dich umzusehen", "Tieni lo stick per guardarti intorno", "Mantén el stick para mirar alrededor"),
        E("tableview.reading", "Angle {0}, distance {1}", "Angle {0}, distance {1}", "Winkel {0}, Abstand {1}",
            "Angolo {0}, distanza {1}", "Ángulo {0}, distancia {1}"),

        // Title screen.
        E("title.subtitle", "SOLITAIRE", "SOLITAIRE", "SOLITÄR", "SOLITARIO", "SOLITARIO"),
        E("title.play", "Play", "Jouer", "Spielen", "Gioca", "Jugar"),
        E("title.settings", "Settings", "Réglages", "Einstellungen", "Impostazioni", "Ajustes"),
        E("title.statistics", "Statistics", "Statistiques", "Statistik", "Statistiche", "Estadísticas"),
        E("title.help", "Help", "Aide", "Hilfe", "Aiuto", "Ayuda"),
        E("title.privacy", "Privacy", "Confidentialité", "Datenschutz", "Privacy", "Privacidad"),

        // The button that flies the last cards home.
        E("table.autofinish", "Auto-finish", "Finir seul", "Automatisch beenden", "Completa da solo", "Terminar solo"),

        // Header above the table.
        E("header.time", "Time", "Temps", "Zeit", "Tempo", "Tiempo"),
        E("header.moves", "Moves", "Coups", "Züge", "Mosse", "Movimientos"),
        E("header.menu", "Menu", "Menu", "Menü", "Menu", "Menú"),

        // "quitgame": the pause menu during play.
        E("quitgame.title", "Game paused", "Partie en pause", "Spiel pausiert", "Partita in pausa", "Partida en pausa"),
        E("quitgame.text",
            "Take a break. The clock stops until you come back.",
            "Faites une pause : le chronomètre s’arrête jusqu’à votre retour.",
            "Mach eine Pause – die Uhr bleibt stehen, bis du weiterspielst.",
            "Prenditi una pausa: l’orologio si ferma finché non torni.",
            "Tómate un descanso: el reloj se detiene hasta que vuelvas."),

        // "settings".
        E("settings.title", "Settings", "Réglages", "Einstellungen", "Impostazioni", "Ajustes"),
        E("settings.name", "Your name", "Votre nom", "Dein Name", "Il tuo nome", "Tu nombre"),
        E("settings.sound", "Sound", "Son", "Ton", "Audio", "Sonido"),
        E("settings.music", "Music", "Musique", "Musik", "Musica", "Música"),
        E("settings.draw", "Draw", "Pioche", "Nachziehen", "Pesca", "Robar"),
        E("settings.drawone", "Draw one card", "Piocher une carte", "Eine Karte ziehen", "Pesca una carta", "Robar una carta"),
        E("settings.drawthree", "Draw three cards", "Piocher trois cartes", "Drei Karten ziehen", "Pesca tre carte", "Robar tres cartas"),
        E("settings.cardback", "Card back", "Dos des cartes", "Kartenrückseite", "Dorso delle carte", "Reverso de las cartas"),
        E("settings.felt", "Table felt", "Tapis de jeu", "Spieltisch", "Tappeto da gioco", "Tapete de la mesa"),
        E("settings.doubleclick", "Double-click time", "Délai du double-clic", "Doppelklick-Zeit", "Tempo del doppio clic", "Tiempo de doble clic"),
        E("settings.livecheck", "Still winnable?", "Encore gagnable ?", "Noch gewinnbar?", "Ancora vincibile?", "¿Aún ganable?"),
        E("settings.nextgame", "From the next game", "À partir de la prochaine partie", "Ab dem nächsten Spiel", "Dalla prossima partita", "Desde la próxima partida"),

        // "stats".
        E("stats.title", "Statistics", "Statistiques", "Statistik", "Statistiche", "Estadísticas"),
        E("stats.played", "Games played", "Parties jouées", "Gespielte Spiele", "Partite giocate", "Partidas jugadas"),
        E("stats.won", "Games won", "Parties gagnées", "Gewonnene Spiele", "Partite vinte", "Partidas ganadas"),
        E("stats.lost", "Games lost", "Parties perdues", "Verlorene Spiele", "Partite perse", "Partidas perdidas"),
        E("stats.winrate", "Win rate", "Taux de victoire", "Gewinnquote", "Percentuale di vittorie", "Porcentaje de victorias"),
        E("stats.besttime", "Best time", "Meilleur temps", "Bestzeit", "Miglior tempo", "Mejor tiempo"),
        E("stats.bestmoves", "Fewest moves", "Le moins de coups", "Wenigste Züge", "Meno mosse", "Menos movimientos"),
        E("stats.nogames", "No games yet", "Aucune partie", "Noch keine Spiele", "Nessuna partita", "Ninguna partida"),
        E("menu.dealnumber", "Deal number…", "Donne n°…", "Spiel Nr. …", "Partita n. …", "Partida n.º…"),
        E("dealnumber.title", "Play a deal", "Jouer une donne", "Ein Spiel wählen", "Gioca una partita", "Jugar una partida"),
        E("dealnumber.text", "Type the deal's number and press Enter.", "Tapez le numéro de la donne, puis Entrée.",
            "Nummer des Spiels eingeben und Eingabe drücken.", "Digita il numero della partita e premi Invio.", "Escribe el número de la partida y pulsa Intro."),
        E("dealnumber.error", "Digits only, from 0 to 2147483647.", "Chiffres uniquement, de 0 à 2147483647.", "Nur Ziffern, von 0 bis 2147483647.",
            "Solo cifre, da 0 a 2147483647.", "Solo dígitos, de 0 a 2147483647."),
        E("dealnumber.play", "Play", "Jouer", "Spielen", "Gioca", "Jugar"),
        E("stats.history", "History", "Historique", "Verlauf", "Cronologia", "Historial"),
        E("history.title", "Game history", "Historique des parties", "Spielverlauf", "Cronologia delle partite", "Historial de partidas"),
        E("history.empty", "No finished games yet", "Aucune partie terminée", "Noch keine beendeten Spiele", "Nessuna partita conclusa", "Aún no hay partidas terminadas"),
        E("history.won", "Won", "Gagnée", "Gewonnen", "Vinta", "Ganada"),
        E("history.lost", "Lost", "Perdue", "Verloren", "Persa", "Perdida"),
        E("history.replay", "Replay deal {0}", "Rejouer la donne {0}", "Spiel {0} neu spielen", "Rigioca la partita {0}", "Repetir la partida {0}"),
        E("history.date", "Date", "Date", "Datum", "Data", "Fecha"),
        E("history.deal", "Deal", "Donne", "Spiel", "Partita", "Partida"),
        E("history.draw", "Draw", "Pioche", "Ziehen", "Pesca", "Robo"),
        E("history.result", "Result", "Résultat", "Ergebnis", "Esito", "Resultado"),
        E("history.time", "Time", "Temps", "Zeit", "Tempo", "Tiempo"),
        E("history.moves", "Moves", "Coups", "Züge", "Mosse", "Movim."),
        E("stats.reset", "Reset statistics", "Réinitialiser les statistiques", "Statistik zurücksetzen", "Azzera le statistiche", "Restablecer estadísticas"),
        E("stats.resetconfirm",
            "Reset all statistics? This cannot be undone.",
            "Réinitialiser toutes les statistiques ? Cette action est irréversible.",
            "Alle Statistiken zurücksetzen? Das lässt sich nicht rückgängig machen.",
            "Azzerare tutte le statistiche? L’operazione non si può annullare.",
            "¿Restablecer todas las estadísticas? Esta acción no se puede deshacer."),

        E("stats.all", "All", "Toutes", "Alle", "Tutte", "Todas"),
        E("stats.drawone", "Draw 1", "Pioche 1", "1 ziehen", "Pesca 1", "Robar 1"),
        E("stats.drawthree", "Draw 3", "Pioche 3", "3 ziehen", "Pesca 3", "Robar 3"),
        E("stats.streak", "Current streak", "Série en cours", "Aktuelle Serie", "Serie attuale", "Racha actual"),
        E("stats.beststreak", "Best streak", "Meilleure série", "Beste Serie", "Serie migliore", "Mejor racha"),
        E("stats.averagetime", "Average time", "Temps moyen", "Durchschnittszeit", "Tempo medio", "Tiempo medio"),
        E("stats.bestscore", "Best score", "Meilleur score", "Höchste Punktzahl", "Punteggio migliore", "Mejor puntuación"),
        E("stats.bestvegas", "Best Vegas game", "Meilleure partie Vegas", "Bestes Vegas-Spiel", "Miglior partita Vegas", "Mejor partida Vegas"),
        E("stats.resetyes", "Reset", "Réinitialiser", "Zurücksetzen", "Azzera", "Restablecer"),

        // "abandon": asked before a game with cards moved is left.
        E("abandon.title", "Abandon this game?", "Abandonner cette partie ?", "Dieses Spiel aufgeben?", "Abbandonare la partita?", "¿Abandonar esta partida?"),
        E("abandon.text", "It counts as lost.", "Elle comptera comme perdue.", "Es zählt als verloren.", "Conterà come persa.", "Contará como perdida."),
        E("abandon.yes", "Abandon", "Abandonner", "Aufgeben", "Abbandona", "Abandonar"),
        E("abandon.no", "Keep playing", "Continuer", "Weiterspielen", "Continua", "Seguir jugando"),

        // "cardsandmotion": the second settings panel, "More settings".
        E("settings.more", "More", "Plus", "Mehr", "Altro", "Más"),
        E("settings.moretitle", "More settings", "Autres réglages", "Weitere Einstellungen", "Altre impostazioni", "Más ajustes"),
        E("settings.fourcolour", "Four-colour deck", "Jeu à quatre couleurs", "Vierfarbiges Blatt", "Mazzo a 4 colori", "Baraja de 4 colores"),
        E("settings.largeindex", "Large corner indices", "Grands index", "Große Eckzeichen", "Indici grandi", "Índices grandes"),
        E("settings.reducemotion", "Reduce motion", "Moins d’animations", "Bewegung reduzieren", "Riduci il movimento", "Reducir el movimiento"),
        E("settings.speed", "Card speed", "Vitesse des cartes", "Kartentempo", "Velocità delle carte", "Velocidad"),
        E("settings.speedslow", "Slow", "Lente", "Langsam", "Lenta", "Lenta"),
        E("settings.speednormal", "Normal", "Normale", "Normal", "Normale", "Normal"),
        E("settings.speedfast", "Fast", "Rapide", "Schnell", "Veloce", "Rápida"),
        E("settings.speedoff", "Off", "Aucune", "Aus", "Nessuna", "Ninguna"),
        E("settings.autofinish", "Finish automatically", "Finir tout seul", "Automatisch beenden", "Termina da solo", "Terminar solo"),
        E("settings.scoring", "Scoring", "Score", "Punktwertung", "Punteggio", "Puntuación"),
        E("settings.scoringnone", "None", "Aucun", "Keine", "Nessuno", "Ninguna"),
        E("settings.scoringstandard", "Standard", "Standard", "Standard", "Standard", "Estándar"),
        E("settings.scoringvegas", "Vegas", "Vegas", "Vegas", "Vegas", "Vegas"),
        E("header.score", "Score", "Score", "Punkte", "Punti", "Puntos"),

        // "dailywelcome": the coins of a new day in a row.
        E("daily.title", "Welcome back", "Bon retour", "Willkommen zurück", "Bentornato", "Bienvenido de nuevo"),
        E("daily.text",
            "One more day in a row at the table: here are your coins.",
            "Un jour de plus d’affilée à la table : voici vos pièces.",
            "Wieder ein Tag in Folge am Tisch: Hier sind deine Münzen.",
            "Un altro giorno di fila al tavolo: ecco le tue monete.",
            "Un día más seguido en la mesa: aquí tienes tus monedas."),
        E("daily.streak", "Days in a row", "Jours d’affilée", "Tage in Folge", "Giorni di fila", "Días seguidos"),
        E("daily.gift", "Today's coins", "Pièces du jour", "Münzen heute", "Monete di oggi", "Monedas de hoy"),
        E("daily.purse", "Your coins", "Vos pièces", "Deine Münzen", "Le tue monete", "Tus monedas"),

        // "share": the game's page to copy or to send by mail.
        E("share.title", "Share the game", "Partager le jeu", "Spiel teilen", "Condividi il gioco", "Compartir el juego"),
        E("share.text",
            "Copy the game's page to send it to a friend, or write an e-mail.",
            "Copiez la page du jeu pour l’envoyer à un ami, ou écrivez un e-mail.",
            "Kopiere die Seite des Spiels, um sie jemandem zu schicken, oder schreib eine E-Mail.",
            "Copia la pagina del gioco per mandarla a un amico, oppure scrivi un’e-mail.",
            "Copia la página del juego para enviársela a un amigo, o escribe un correo."),
        E("share.store", "Game page", "Page du jeu", "Spielseite", "Pagina del gioco", "Página del juego"),
        E("share.open", "Share", "Partager", "Teilen", "Condividi", "Compartir"),
        E("share.copy", "Copy", "Copier", "Kopieren", "Copia", "Copiar"),
        E("share.email", "E-mail", "E-mail", "E-Mail", "E-mail", "Correo"),
        E("share.copied", "Copied", "Copié", "Kopiert", "Copiato", "Copiado"),
        E("share.notcopied", "Could not copy", "Copie impossible", "Kopieren fehlgeschlagen", "Copia non riuscita", "No se pudo copiar"),

        // Device rows of "settings" and the reminder question.
        E("settings.vibration", "Rumble", "Vibration", "Vibration", "Vibrazione", "Vibración"),
        E("settings.reminders", "Reminders", "Rappels", "Erinnerungen", "Promemoria", "Recordatorios"),
        E("settings.unsupported", "Not available here", "Indisponible ici", "Hier nicht verfügbar", "Non disponibile qui", "No disponible aquí"),
        E("reminders.title", "Reminders", "Rappels", "Erinnerungen", "Promemoria", "Recordatorios"),
        E("reminders.ask",
            "Shall the game remind you now and then that your cards are waiting? You can change this in the settings.",
            "Le jeu peut-il vous rappeler de temps en temps que vos cartes vous attendent ? Vous pourrez changer cela dans les réglages.",
            "Soll dich das Spiel ab und zu daran erinnern, dass deine Karten warten? Du kannst das in den Einstellungen ändern.",
            "Il gioco può ricordarti ogni tanto che le tue carte ti aspettano? Puoi cambiarlo nelle impostazioni.",
            "¿Quieres que el juego te recuerde de vez en cuando que tus cartas te esperan? Puedes cambiarlo en los ajustes."),
        E("reminder.title", "Time for a game of Klondike?", "Une partie de Klondike ?", "Zeit für eine Runde Klondike?", "Una partita a Klondike?", "¿Una partida de Klondike?"),
        E("reminder.text", "Your cards are waiting.", "Vos cartes vous attendent.", "Deine Karten warten.", "Le tue carte ti aspettano.", "Tus cartas te esperan."),

        // "consent": the privacy dialog, its two buttons of equal weight and the purpose list.
        E("consent.title", "Your privacy", "Votre vie privée", "Deine Privatsphäre", "La tua privacy", "Tu privacidad"),
        E("consent.text",
            "The game shows adverts to stay free. With your consent it keeps data on this computer to pick adverts that suit you and to measure them. Without it you still see adverts, but not personalised ones. You can change your choice at any time in the settings, under Privacy.",
            "Le jeu affiche des publicités pour rester gratuit. Avec votre accord, il garde des données sur cet ordinateur pour choisir des publicités qui vous correspondent et les mesurer. Sans lui, vous voyez quand même des publicités, mais non personnalisées. Vous pouvez changer d’avis à tout moment dans les réglages, sous Confidentialité.",
            "Das Spiel zeigt Werbung, damit es kostenlos bleibt. Mit deiner Einwilligung speichert es Daten auf diesem Computer, um passende Werbung auszuwählen und zu messen. Ohne sie siehst du trotzdem Werbung, aber keine personalisierte. Du kannst deine Wahl jederzeit in den Einstellungen unter Datenschutz ändern.",
            "Il gioco mostra pubblicità per restare gratuito. Con il tuo consenso conserva dati su questo computer per scegliere pubblicità adatte a te e misurarle. Senza, vedi comunque pubblicità, ma non personalizzate. Puoi cambiare la tua scelta in qualsiasi momento nelle impostazioni, alla voce Privacy.",
            "El juego muestra anuncios para seguir siendo gratuito. Con tu consentimiento guarda datos en este ordenador para elegir anuncios adecuados para ti y medirlos. Sin él sigues viendo anuncios, pero no personalizados. Puedes cambiar tu elección en cualquier momento en los ajustes, en Privacidad."),
        E("consent.accept", "Accept all", "Tout accepter", "Alle annehmen", "Accetta tutto", "Aceptar todo"),
        E("consent.reject", "Reject all", "Tout refuser", "Alle ablehnen", "Rifiuta tutto", "Rechazar todo"),
        E("consent.choose", "Choose", "Choisir", "Auswählen", "Scegli", "Elegir"),
        E("consent.save", "Save choices", "Enregistrer", "Auswahl speichern", "Salva le scelte", "Guardar elección"),
        E("consent.storage", "Store and read on this device", "Stocker et lire sur cet appareil", "Auf diesem Gerät speichern und lesen",
            "Archiviare e leggere su questo dispositivo", "Guardar y leer en este dispositivo"),
        E("consent.storage.text", "Keeps an advert id in the game’s data folder.", "Garde un identifiant publicitaire dans le dossier du jeu.",
            "Legt eine Werbe-ID im Datenordner des Spiels ab.", "Conserva un id pubblicitario nella cartella del gioco.",
            "Guarda un id publicitario en la carpeta del juego."),
        E("consent.basic", "Basic adverts", "Publicités de base", "Einfache Werbung", "Pubblicità di base", "Anuncios básicos"),
        E("consent.basic.text", "Adverts picked from the game’s own list, without a profile.", "Publicités choisies dans la liste du jeu, sans profil.",
            "Werbung aus der eigenen Liste des Spiels, ohne Profil.", "Pubblicità scelte dall’elenco del gioco, senza profilo.",
            "Anuncios elegidos de la lista del juego, sin perfil."),
        E("consent.personal", "Personalised adverts", "Publicités personnalisées", "Personalisierte Werbung", "Pubblicità personalizzate",
            "Anuncios personalizados"),
        E("consent.personal.text", "A profile of how you play picks adverts that suit you.", "Un profil de votre jeu choisit des publicités pour vous.",
            "Ein Profil deines Spiels wählt passende Werbung aus.", "Un profilo di come giochi sceglie pubblicità adatte a te.",
            "Un perfil de cómo juegas elige anuncios para ti."),
        E("consent.measure", "Advert measurement", "Mesure des publicités", "Werbemessung", "Misurazione delle pubblicità", "Medición de anuncios"),
        E("consent.measure.text", "Counts which adverts were shown and clicked.", "Compte les publicités affichées et cliquées.",
            "Zählt, welche Werbung gezeigt und angeklickt wurde.", "Conta le pubblicità mostrate e cliccate.", "Cuenta los anuncios mostrados y pulsados."),

        // "help": a heading and a paragraph per topic.
        E("help.title", "How to play", "Comment jouer", "Spielanleitung", "Come si gioca", "Cómo jugar"),
        E("help.heading.1", "Goal", "But du jeu", "Ziel des Spiels", "Scopo del gioco", "Objetivo"),
        E("help.rules.1",
            "Move all 52 cards to the four foundations, one for each suit, building each of them up from the ace to the king.",
            "Placez les 52 cartes sur les quatre fondations, une par couleur, en montant de l’as jusqu’au roi.",
            "Lege alle 52 Karten auf die vier Zielstapel, einen für jede Farbe, und baue jeden davon vom Ass bis zum König auf.",
            "Porta tutte le 52 carte sulle quattro fondazioni, una per ogni seme, costruendo ciascuna dall’asso fino al re.",
            "Lleva las 52 cartas a las cuatro fundaciones, una por palo, construyendo cada una desde el as hasta el rey."),
        E("help.heading.2", "The layout", "La mise en place", "Der Aufbau", "La disposizione", "La disposición"),
        E("help.rules.2",
            "The cards are dealt into seven columns: one card in the first, two in the second, and so on up to seven in the last. " +
            "Only the top card of each column is face up. The rest of the deck forms the stock at the top left; the cards you draw " +
            "from it are turned face up onto the waste beside it. The four foundations at the top right start empty.",
            "Les cartes sont distribuées en sept colonnes : une carte dans la première, deux dans la deuxième, et ainsi de suite " +
            "jusqu’à sept dans la dernière. Seule la carte du dessus de chaque colonne est visible. Le reste du jeu forme la pioche, " +
            "en haut à gauche ; les cartes que vous en tirez sont retournées sur la défausse, juste à côté. Les quatre fondations, " +
            "en haut à droite, sont vides au départ.",
            "Die Karten werden in sieben Spalten ausgeteilt: eine Karte in die erste, zwei in die zweite und so weiter bis sieben in " +
            "die letzte. Nur die oberste Karte jeder Spalte liegt offen. Der Rest des Blatts bildet oben links den Nachziehstapel; " +
            "die Karten, die du davon ziehst, werden offen auf den Ablagestapel daneben gelegt. Die vier Zielstapel oben rechts sind " +
            "zu Beginn leer.",
            "Le carte vengono distribuite in sette colonne: una carta nella prima, due nella seconda e così via fino a sette " +
            "nell’ultima. Solo la carta in cima a ogni colonna è scoperta. Le carte rimanenti formano il mazzo, in alto a sinistra; " +
            "le carte che peschi vengono girate sulla pila degli scarti, lì accanto. Le quattro fondazioni, in alto a destra, " +
            "all’inizio sono vuote.",
            "Las cartas se reparten en siete columnas: una carta en la primera, dos en la segunda y así sucesivamente hasta siete " +
            "en la última. Solo la carta superior de cada columna está boca arriba. El resto de la baraja forma el mazo, arriba a " +
            "la izquierda; las cartas que robas de él se colocan boca arriba en el descarte, a su lado. Las cuatro fundaciones, " +
            "arriba a la derecha, empiezan vacías."),
        E("help.heading.3", "The columns", "Les colonnes", "Die Spalten", "Le colonne", "Las columnas"),
        E("help.rules.3",
            "In the columns, build down in alternating colours: a red six goes on a black seven, a black queen on a red king. " +
            "A face-up card can be moved together with all the cards lying on it. When a face-down card is uncovered, it is " +
            "turned face up. Only a king, or a run that starts with a king, can fill an empty column.",
            "Dans les colonnes, les cartes se placent en ordre décroissant, en alternant le rouge et le noir : un six rouge sur " +
            "un sept noir, une dame noire sur un roi rouge. Une carte visible peut être déplacée avec toutes les cartes posées " +
            "sur elle. Quand une carte cachée est découverte, elle se retourne. Seul un roi, ou une suite qui commence par un roi, " +
            "peut occuper une colonne vide.",
            "In den Spalten wird absteigend und abwechselnd rot und schwarz angelegt: eine rote Sechs auf eine schwarze Sieben, " +
            "eine schwarze Dame auf einen roten König. Eine offene Karte kann zusammen mit allen Karten, die auf ihr liegen, " +
            "verschoben werden. Wird eine verdeckte Karte frei, wird sie aufgedeckt. Eine leere Spalte darf nur ein König belegen " +
            "oder eine Reihe, die mit einem König beginnt.",
            "Nelle colonne si scende di valore alternando i colori: un sei rosso va su un sette nero, una donna nera su un re " +
            "rosso. Una carta scoperta si può spostare insieme a tutte le carte che le stanno sopra. Quando una carta coperta " +
            "resta libera, viene girata. Solo un re, o una scala che inizia con un re, può occupare una colonna vuota.",
            "En las columnas se construye en orden descendente alternando colores: un seis rojo va sobre un siete negro y una " +
            "reina negra sobre un rey rojo. Una carta boca arriba se puede mover junto con todas las cartas que tiene encima. " +
            "Cuando una carta boca abajo queda libre, se le da la vuelta. Solo un rey, o una escalera que empiece por un rey, " +
            "puede ocupar una columna vacía."),
        E("help.heading.4", "The foundations", "Les fondations", "Die Zielstapel", "Le fondazioni", "Las fundaciones"),
        E("help.rules.4",
            "On the foundations, build up by suit, starting with the ace: ace, two, three and so on up to the king. Any card that " +
            "is free can go there: the top card of the waste or of a column.",
            "Sur les fondations, les cartes se placent par couleur en ordre croissant, à partir de l’as : as, deux, trois, et " +
            "ainsi de suite jusqu’au roi. Toute carte libre peut y aller : la carte du dessus de la défausse ou d’une colonne.",
            "Auf den Zielstapeln wird nach Farbe aufsteigend gebaut, beginnend mit dem Ass: Ass, Zwei, Drei und so weiter bis " +
            "zum König. Jede frei liegende Karte darf dorthin: die oberste Karte des Ablagestapels oder einer Spalte.",
            "Sulle fondazioni si sale di valore seguendo il seme, a partire dall’asso: asso, due, tre e così via fino al re. " +
            "Ci può andare qualsiasi carta libera: quella in cima agli scarti o a una colonna.",
            "En las fundaciones se construye por palo en orden ascendente, empezando por el as: as, dos, tres y así hasta el " +
            "rey. Cualquier carta libre puede ir allí: la carta superior del descarte o de una columna."),
        E("help.heading.5", "The stock and the waste", "La pioche et la défausse", "Nachziehstapel und Ablagestapel",
            "Il mazzo e gli scarti", "El mazo y el descarte"),
        E("help.rules.5",
            "Click the stock to draw. Depending on your settings, one or three cards are turned onto the waste; with three, " +
            "only the top card of the waste can be played. When the stock runs out, click its empty place to turn the waste " +
            "over into a new stock, and keep drawing.",
            "Cliquez sur la pioche pour tirer des cartes. Selon vos réglages, une ou trois cartes sont retournées sur la " +
            "défausse ; avec trois cartes, seule celle du dessus peut être jouée. Quand la pioche est vide, cliquez sur son " +
            "emplacement pour retourner la défausse et en faire une nouvelle pioche, puis continuez à tirer.",
            "Klicke auf den Nachziehstapel, um Karten zu ziehen. Je nach Einstellung werden eine oder drei Karten auf den " +
            "Ablagestapel gelegt; bei drei Karten kann nur die oberste gespielt werden. Ist der Nachziehstapel aufgebraucht, " +
            "klicke auf seinen leeren Platz: Der Ablagestapel wird umgedreht und zum neuen Nachziehstapel, und du ziehst weiter.",
            "Fai clic sul mazzo per pescare. A seconda delle impostazioni, vengono girate sugli scarti una o tre carte; con " +
            "tre carte si può giocare solo quella in cima. Quando il mazzo è finito, fai clic sul suo posto vuoto per rigirare " +
            "gli scarti e formare un nuovo mazzo, poi continua a pescare.",
            "Haz clic en el mazo para robar. Según tus ajustes, pasan al descarte una o tres cartas; con tres, solo se puede " +
            "jugar la de arriba. Cuando el mazo se acaba, haz clic en su hueco vacío para dar la vuelta al descarte y formar " +
            "un mazo nuevo, y sigue robando."),
        E("help.heading.6", "Playing with the mouse", "Jouer à la souris", "Spielen mit der Maus", "Giocare con il mouse",
            "Jugar con el ratón"),
        E("help.rules.6",
            "Click a card and it goes to the first place where it may legally go: a foundation " +
            "if it can, otherwise a column. Click a face-up card inside a column to move it together with the cards on it. " +
            "A card that cannot go anywhere stays where it is. You can also drag a face-up card to a pile.",
            "Cliquez sur une carte et elle va à la première place autorisée : sur une " +
            "fondation si possible, sinon dans une colonne. Cliquez sur une carte visible au milieu d’une colonne pour la " +
            "déplacer avec les cartes posées sur elle. Une carte qui ne peut aller nulle part reste à sa place. Vous pouvez " +
            "aussi la faire glisser.",
            "Klicke auf eine Karte, und sie wandert an den ersten Platz, an " +
            "den sie nach den Regeln darf: auf einen Zielstapel, wenn möglich, sonst in eine Spalte. Klicke auf eine offene " +
            "Karte mitten in einer Spalte, um sie mit den Karten darauf zu verschieben. Eine Karte, die nirgendwohin passt, " +
            "bleibt liegen. Karten lassen sich auch ziehen.",
            "Fai clic su una carta e andrà nel primo posto consentito dalle regole: su una " +
            "fondazione se possibile, altrimenti su una colonna. Fai clic su una carta scoperta in mezzo a una colonna per " +
            "spostarla insieme alle carte che le stanno sopra. Una carta che non può andare da nessuna parte resta dov’è. Puoi " +
            "anche trascinarla.",
            "Haz clic en una carta e irá al primer lugar que permitan las reglas: a una " +
            "fundación si es posible y, si no, a una columna. Haz clic en una carta boca arriba en medio de una columna para " +
            "moverla junto con las cartas que tiene encima. Una carta que no puede ir a ningún sitio se queda donde está. " +
            "También puedes arrastrarla."),
        E("help.heading.7", "Winning", "Gagner la partie", "Gewinnen", "La vittoria", "Ganar la partida"),
        E("help.rules.7",
            "You win when all four foundations are complete, from the ace to the king. When no move is left, even after " +
            "turning the waste over, the game is lost and you can deal a new one.",
            "Vous gagnez quand les quatre fondations sont complètes, de l’as au roi. S’il ne reste plus aucun coup possible, " +
            "même après avoir retourné la défausse, la partie est perdue et vous pouvez en distribuer une nouvelle.",
            "Du gewinnst, wenn alle vier Zielstapel vom Ass bis zum König vollständig sind. Ist kein Zug mehr möglich, auch " +
            "nicht nach dem Umdrehen des Ablagestapels, ist das Spiel verloren und du kannst neu austeilen.",
            "Vinci quando tutte e quattro le fondazioni sono complete, dall’asso al re. Se non resta nessuna mossa, nemmeno " +
            "dopo aver rigirato gli scarti, la partita è persa e puoi distribuirne una nuova.",
            "Ganas cuando las cuatro fundaciones están completas, del as al rey. Si no queda ningún movimiento, ni siquiera " +
            "después de dar la vuelta al descarte, la partida se pierde y puedes repartir una nueva."),
        E("help.heading.8", "Time and moves", "Temps et coups", "Zeit und Züge", "Tempo e mosse", "Tiempo y movimientos"),
        E("help.rules.8",
            "The header shows how long you have been playing and how many moves you have made. The clock stops while the " +
            "game is paused. An undo or a redo counts as a move. Your best time and your fewest moves are kept in the statistics.",
            "L’en-tête indique depuis combien de temps vous jouez et combien de coups vous avez joués. Le chronomètre " +
            "s’arrête pendant la pause. Annuler ou rétablir compte comme un coup. Votre meilleur temps et votre plus petit " +
            "nombre de coups sont conservés dans les statistiques.",
            "Oben siehst du, wie lange du schon spielst und wie viele Züge du gemacht hast. Während einer Pause bleibt die " +
            "Uhr stehen. Rückgängig und Wiederholen zählen als Zug. Deine Bestzeit und deine niedrigste Zugzahl werden in der " +
            "Statistik gespeichert.",
            "In alto vedi da quanto tempo stai giocando e quante mosse hai fatto. Durante la pausa l’orologio si ferma. Annulla " +
            "e ripeti contano come mosse. Il tuo miglior tempo e il tuo minor numero di mosse vengono salvati nelle statistiche.",
            "Arriba ves cuánto tiempo llevas jugando y cuántos movimientos has hecho. El reloj se detiene mientras la partida " +
            "está en pausa. Deshacer o rehacer cuenta como un movimiento. Tu mejor tiempo y tu menor número de movimientos se " +
            "guardan en las estadísticas."),

        E("help.heading.9", "Keyboard", "Clavier", "Tastatur", "Tastiera", "Teclado"),
        E("help.rules.9",
            "Space: draw from the stock. H: hint. Ctrl+Z: undo. Ctrl+Y or Ctrl+Shift+Z: redo. F2 or Ctrl+N: new game. Esc: pause menu, " +
            "or close a window. F11: full screen. F1: show or hide the log; Home freezes it, Page Up and Page Down scroll it, " +
            "End jumps to the newest line. F9: a blackjack table. Arrows, Enter, Esc: play with the keys.",
            "Espace : tirer de la pioche. H : indice. Ctrl+Z : annuler. Ctrl+Y ou Ctrl+Maj+Z : rétablir. F2 ou Ctrl+N : nouvelle partie. " +
            "Échap : menu de pause, ou fermer une fenêtre. F11 : plein écran. F1 : afficher ou masquer le journal ; Origine " +
            "le fige, Page préc. et Page suiv. le font défiler, Fin va à la dernière ligne. F9 : une table de blackjack. " +
            "Flèches, Entrée, Échap : jouer au clavier.",
            "Leertaste: vom Nachziehstapel ziehen. H: Tipp. Strg+Z: rückgängig. Strg+Y oder Strg+Umschalt+Z: wiederholen. " +
            "F2 oder Strg+N: neues Spiel. Esc: Pausenmenü oder ein Fenster schließen. F11: Vollbild. F1: Protokoll ein- oder " +
            "ausblenden; Pos1 hält es an, Bild auf und Bild ab blättern darin, Ende springt zur neuesten Zeile. F9: Blackjack. " +
            "Pfeile, Eingabe, Esc: mit Tasten spielen.",
            "Spazio: pesca dal mazzo. H: suggerimento. Ctrl+Z: annulla. Ctrl+Y o Ctrl+Maiusc+Z: ripeti. F2 o Ctrl+N: nuova partita. " +
            "Esc: menu di pausa o chiudi una finestra. F11: schermo intero. F1: mostra o nascondi il registro; Home lo blocca, " +
            "Pag su e Pag giù lo scorrono, Fine va all’ultima riga. F9: un tavolo di blackjack. Frecce, Invio, Esc: gioca con i tasti.",
            "Espacio: robar del mazo. H: pista. Ctrl+Z: deshacer. Ctrl+Y o Ctrl+Mayús+Z: rehacer. F2 o Ctrl+N: partida nueva. " +
            "Esc: menú de pausa o cerrar una ventana. F11: pantalla completa. F1: mostrar u ocultar el registro; Inicio lo " +
            "congela, Re Pág y Av Pág lo desplazan, Fin salta a la última línea. F9: una mesa de blackjack. Flechas, Intro, " +
            "Esc: jugar con el teclado."),

        // "gameover": the win.
        E("gameover.title", "Congratulations!", "Félicitations !", "Herzlichen Glückwunsch!", "Congratulazioni!", "¡Enhorabuena!"),
        E("gameover.text",
            "You won! Every card is on its foundation.",
            "Vous avez gagné ! Toutes les cartes sont sur les fondations.",
            "Du hast gewonnen! Alle Karten liegen auf den Zielstapeln.",
            "Hai vinto! Tutte le carte sono sulle fondazioni.",
            "¡Has ganado! Todas las cartas están en las fundaciones."),
        E("gameover.time", "Your time", "Votre temps", "Deine Zeit", "Il tuo tempo", "Tu tiempo"),
        E("gameover.moves", "Your moves", "Vos coups", "Deine Züge", "Le tue mosse", "Tus movimientos"),
        E("gameover.besttime", "Best time", "Meilleur temps", "Bestzeit", "Miglior tempo", "Mejor tiempo"),
        E("gameover.bestmoves", "Fewest moves", "Le moins de coups", "Wenigste Züge", "Meno mosse", "Menos movimientos"),
        E("gameover.newrecord", "New record!", "Nouveau record !", "Neuer Rekord!", "Nuovo record!", "¡Nuevo récord!"),
        E("gameover.playagain", "Play again", "Rejouer", "Noch mal spielen", "Gioca ancora", "Jugar otra vez"),

        // "failed": no move left.
        E("failed.title", "No moves left", "Plus aucun coup possible", "Keine Züge mehr", "Nessuna mossa possibile", "No quedan movimientos"),
        E("failed.text",
            "There is no move left, even with the waste turned over. Choose “New game” to deal again.",
            "Il n’y a plus aucun coup possible, même en retournant la défausse. Choisissez « Nouvelle partie » pour redistribuer.",
            "Es ist kein Zug mehr möglich, auch nicht mit umgedrehtem Ablagestapel. Wähle „Neues Spiel“, um neu auszuteilen.",
            "Non ci sono più mosse possibili, nemmeno rigirando gli scarti. Scegli «Nuova partita» per distribuire di nuovo.",
            "No quedan movimientos, ni siquiera dando la vuelta al descarte. Elige «Nueva partida» para repartir de nuevo."),
        E("failed.undo", "Undo", "Annuler", "Rückgängig", "Annulla", "Deshacer"),
        E("failed.replay", "Replay this deal", "Rejouer la donne", "Gleiches Spiel", "Stessa partita", "Repetir partida"),
        E("failed.lostat", "Lost at move {0}: {1}", "Perdue au coup {0} : {1}", "Verloren mit Zug {0}: {1}", "Persa alla mossa {0}: {1}",
            "Perdida en el movimiento {0}: {1}"),
        E("failed.lostatdeal", "This deal could not be won from the start.", "Cette donne ne pouvait pas être gagnée dès le départ.",
            "Dieses Spiel war von Anfang an nicht zu gewinnen.", "Questa partita non si poteva vincere fin dall’inizio.",
            "Esta partida no se podía ganar desde el principio."),

        // The solver at the table: hints, the header's mark and the names of plays and cards.
        E("hint.thinking", "Thinking…", "Réflexion…", "Einen Moment…", "Sto pensando…", "Pensando…"),
        E("hint.lost", "No winning move left: new game or undo?", "Plus aucun coup gagnant : nouvelle partie ou annuler ?",
            "Kein Gewinnzug mehr: neues Spiel oder rückgängig?", "Nessuna mossa vincente: nuova partita o annulla?",
            "No queda ningún movimiento ganador: ¿nueva partida o deshacer?"),
        E("hint.none", "No sure move found in time", "Aucun coup sûr trouvé à temps", "Kein sicherer Zug rechtzeitig gefunden",
            "Nessuna mossa sicura trovata in tempo", "No se encontró a tiempo un movimiento seguro"),
        E("failed.undoto", "Before move {0}", "Avant le coup {0}", "Vor Zug {0}", "Alla mossa {0}", "A la jugada {0}"),
        E("menu.deal", "Deal {0}", "Donne {0}", "Spiel {0}", "Partita {0}", "Partida {0}"),
        E("deals.title", "Deals", "Donnes", "Austeilen", "Smazzate", "Repartos"),
        E("deals.winnableonly", "Only winnable deals", "Gagnables seulement", "Nur gewinnbare Spiele", "Solo partite vincibili",
            "Solo ganables"),
        E("deals.difficulty", "Difficulty", "Difficulté", "Schwierigkeit", "Difficoltà", "Dificultad"),
        E("deals.any", "Any", "Toutes", "Alle", "Tutte", "Todas"),
        E("deals.easy", "Easy", "Facile", "Leicht", "Facile", "Fácil"),
        E("deals.medium", "Medium", "Moyenne", "Mittel", "Media", "Media"),
        E("deals.hard", "Hard", "Difficile", "Schwer", "Difficile", "Difícil"),
        E("deals.note", "The difficulty is for winnable deals: the solver grades each one by the work it took.",
            "La difficulté vaut pour les donnes gagnables : le solveur note chacune selon le travail qu’elle lui a demandé.",
            "Die Schwierigkeit gilt für gewinnbare Spiele: Der Löser bewertet jedes nach der Arbeit, die es ihn gekostet hat.",
            "La difficoltà vale per le partite vincibili: il risolutore valuta ognuna dal lavoro che gli è costata.",
            "La dificultad es para las partidas ganables: el solucionador califica cada una por el trabajo que le costó."),
        E("winnable.yes", "Winnable", "Gagnable", "Gewinnbar", "Vincibile", "Se puede ganar"),
        E("winnable.no", "Not winnable", "Pas gagnable", "Nicht gewinnbar", "Non vincibile", "No se puede ganar"),
        E("winnable.nosince", "Not winnable since move {0}", "Plus gagnable depuis le coup {0}", "Nicht mehr gewinnbar seit Zug {0}",
            "Non più vincibile dalla mossa {0}", "No se puede ganar desde el movimiento {0}"),
        E("winnable.unknown", "Winnable: unknown", "Gagnable : inconnu", "Gewinnbar: unbekannt", "Vincibile: sconosciuto", "¿Se puede ganar? Se desconoce"),
        E("move.cards", "{0} to {1}", "{0} sur {1}", "{0} auf {1}", "{0} su {1}", "{0} sobre {1}"),
        E("move.draw", "a draw from the stock", "une pioche", "Nachziehen vom Stapel", "una pesca dal mazzo", "robar del mazo"),
        E("move.recycle", "turning the waste over", "la défausse retournée", "Umdrehen des Ablagestapels", "gli scarti rigirati",
            "dar la vuelta al descarte"),
        E("move.foundation", "its foundation", "sa fondation", "seinen Zielstapel", "la sua fondazione", "su fundación"),
        E("move.emptycolumn", "an empty column", "une colonne vide", "eine leere Spalte", "una colonna vuota", "una columna vacía"),
        E("card.name", "{0} of {1}", "{0} de {1}", "{1}-{0}", "{0} di {1}", "{0} de {1}"),
        E("card.ace", "ace", "as", "Ass", "asso", "as"),
        E("card.jack", "jack", "valet", "Bube", "fante", "jota"),
        E("card.queen", "queen", "dame", "Dame", "donna", "reina"),
        E("card.king", "king", "roi", "König", "re", "rey"),
        E("card.hearts", "hearts", "cœur", "Herz", "cuori", "corazones"),
        E("card.diamonds", "diamonds", "carreau", "Karo", "quadri", "diamantes"),
        E("card.clubs", "clubs", "trèfle", "Kreuz", "fiori", "tréboles"),
        E("card.spades", "spades", "pique", "Pik", "picche", "picas"),

        // The house adverts: the tag on every advert, the overlay's buttons, and each advert's title
        // (drawn into its banner by the asset builder) and text (under its full-screen picture).
        E("advert.tag", "Ad", "Pub", "Anzeige", "Annuncio", "Anuncio"),
        E("advert.closein", "Close in {0}", "Fermer dans {0}", "Schließen in {0}", "Chiudi tra {0}", "Cerrar en {0}"),
        E("advert.rewardin", "Reward in {0}", "Récompense dans {0}", "Belohnung in {0}", "Premio tra {0}", "Premio en {0}"),
        E("advert.rewarded", "Reward earned!", "Récompense gagnée !", "Belohnung verdient!", "Premio ottenuto!", "¡Premio conseguido!"),
        E("advert.open", "Show me", "Voir", "Zeigen", "Mostra", "Ver"),
        E("advert.watch", "Watch an ad: undo", "Pub : annuler", "Werbung: zurück", "Annuncio: annulla", "Anuncio: deshacer"),
        E("advert.drawthree.title", "Ready for a challenge? Draw three!", "Envie de défi ? Piochez par trois !",
            "Lust auf mehr? Drei Karten ziehen!", "Pronto a una sfida? Pesca tre carte!", "¿Quieres un reto? ¡Roba tres cartas!"),
        E("advert.drawthree.body", "Turn the draw to three cards in the settings: fewer games come out, and every win counts.",
            "Passez la pioche à trois cartes dans les réglages : moins de parties réussissent, chaque victoire compte.",
            "Stelle in den Einstellungen auf drei Karten um: Weniger Spiele gehen auf, jeder Sieg zählt.",
            "Passa alla pesca di tre carte nelle impostazioni: riescono meno partite e ogni vittoria conta.",
            "Cambia a robar tres cartas en los ajustes: salen menos partidas y cada victoria cuenta."),
        E("advert.felts.title", "Five felts to play on", "Cinq tapis pour jouer", "Fünf Spieltische zur Wahl", "Cinque tappeti da gioco",
            "Cinco tapetes para jugar"),
        E("advert.felts.body", "Green, blue, red, purple or a wooden table: pick the one you like in the settings.",
            "Vert, bleu, rouge, violet ou une table en bois : choisissez le vôtre dans les réglages.",
            "Grün, blau, rot, lila oder ein Holztisch: Wähle deinen in den Einstellungen.",
            "Verde, blu, rosso, viola o un tavolo di legno: scegli il tuo nelle impostazioni.",
            "Verde, azul, rojo, morado o una mesa de madera: elige el tuyo en los ajustes."),
        E("advert.backs.title", "Dress your deck", "Habillez votre jeu", "Gib deinen Karten ein neues Kleid", "Vesti il tuo mazzo",
            "Viste tu baraja"),
        E("advert.backs.body", "Six card backs are waiting in the settings. Which one is yours?",
            "Six dos de cartes vous attendent dans les réglages. Lequel est le vôtre ?",
            "Sechs Kartenrückseiten warten in den Einstellungen. Welche ist deine?",
            "Sei dorsi ti aspettano nelle impostazioni. Qual è il tuo?",
            "Seis reversos te esperan en los ajustes. ¿Cuál es el tuyo?"),
        E("advert.stats.title", "How good are you really?", "Quel est votre vrai niveau ?", "Wie gut bist du wirklich?",
            "Quanto sei bravo davvero?", "¿Cuánto sabes de verdad?"),
        E("advert.stats.body", "Your statistics keep every win, your best time and your fewest moves.",
            "Vos statistiques gardent chaque victoire, votre meilleur temps et votre plus petit nombre de coups.",
            "Deine Statistik merkt sich jeden Sieg, deine beste Zeit und deine wenigsten Züge.",
            "Le statistiche tengono ogni vittoria, il tuo tempo migliore e le tue mosse minime.",
            "Tus estadísticas guardan cada victoria, tu mejor tiempo y tus menos movimientos."),
        E("advert.help.title", "New to Klondike?", "Nouveau au Klondike ?", "Neu bei Klondike?", "Nuovo a Klondike?", "¿Nuevo en Klondike?"),
        E("advert.help.body", "The help explains the rules and every button in a minute.",
            "L’aide explique les règles et chaque bouton en une minute.",
            "Die Hilfe erklärt die Regeln und jede Taste in einer Minute.",
            "L’aiuto spiega le regole e ogni pulsante in un minuto.",
            "La ayuda explica las reglas y cada botón en un minuto."),
        E("advert.keys.title", "Play without the mouse", "Jouez sans la souris", "Spiel ohne Maus", "Gioca senza mouse", "Juega sin ratón"),
        E("advert.keys.body", "Every move can be made from the keyboard. The help lists the keys.",
            "Chaque coup se joue aussi au clavier. L’aide donne la liste des touches.",
            "Jeder Zug geht auch mit der Tastatur. Die Hilfe zeigt alle Tasten.",
            "Ogni mossa si fa anche da tastiera. L’aiuto elenca i tasti.",
            "Cada movimiento se puede hacer con el teclado. La ayuda muestra las teclas."),
        E("advert.deal.title", "Play any deal again", "Rejouez n’importe quelle donne", "Spiele jedes Blatt noch einmal",
            "Rigioca qualsiasi smazzata", "Vuelve a jugar cualquier reparto"),
        E("advert.deal.body", "Every deal has a number. Enter it from the menu to play a game again or to share it.",
            "Chaque donne a un numéro. Saisissez-le depuis le menu pour rejouer une partie ou la partager.",
            "Jedes Blatt hat eine Nummer. Gib sie im Menü ein, um ein Spiel zu wiederholen oder zu teilen.",
            "Ogni smazzata ha un numero. Inseriscilo dal menu per rigiocare una partita o condividerla.",
            "Cada reparto tiene un número. Escríbelo desde el menú para repetir una partida o compartirla."),
        E("advert.finish.title", "Let the cards fly home", "Laissez les cartes rentrer seules", "Lass die Karten heimfliegen",
            "Lascia volare a casa le carte", "Deja que las cartas vuelen a casa"),
        E("advert.finish.body", "With auto-finish on, the last cards go to the foundations by themselves.",
            "Avec la fin automatique, les dernières cartes montent seules sur les fondations.",
            "Mit automatischem Abschluss gehen die letzten Karten von selbst auf die Zielstapel.",
            "Con il completamento automatico le ultime carte salgono da sole sulle fondazioni.",
            "Con el final automático, las últimas cartas suben solas a las fundaciones."),
        E("advert.story.title", "Where does Klondike come from?", "D’où vient le Klondike ?", "Woher kommt Klondike?",
            "Da dove viene Klondike?", "¿De dónde viene Klondike?"),
        E("advert.story.body", "Gold, prospectors and a patient game of cards: read the story of the game on Wikipedia.",
            "De l’or, des prospecteurs et une patience : lisez l’histoire du jeu sur Wikipédia.",
            "Gold, Goldsucher und eine Patience: Lies die Geschichte des Spiels auf Wikipedia.",
            "Oro, cercatori e un solitario: leggi la storia del gioco su Wikipedia.",
            "Oro, buscadores y un solitario: lee la historia del juego en Wikipedia."),
    };
}
