namespace _JX_
{
    /// <summary>Text languages, in the column order of the language table.</summary>
    public enum eLangauge
    {
        KOR = 0,
        ENG = 1,
        ESP = 2,
        POR = 3,
        FRA = 4,
        CHT = 5,
        CHS = 6,
        IDN = 7,
        JPN = 8,
    }

    /// <summary>Placeholder of the language manager: only what the player manager calls.</summary>
    public class _LM_ : Singleton<_LM_>
    {
        public static void SetCurrentLang(eLangauge eLang) => StubCalls.Record("SetCurrentLang " + (int)eLang);
    }
}
