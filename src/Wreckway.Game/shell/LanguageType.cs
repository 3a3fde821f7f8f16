/// <summary>The languages the tables can carry; every text is written in <see cref="ZH"/>.</summary>
public enum LanguageType
{
    ZH = 0,
    EN = 1,
    AR = 2,
    SR = 3,
    RU = 4,
    FR = 5,
    IT = 6,
    DE = 7,
    ID = 8,
}
