namespace TrainRun;

/// <summary>The countries of the globe; the value is the row id of "tmpl_nation". They unlock in this order.</summary>
public enum ENUM_Country
{
    Japan = 1,
    America = 2,
    France = 3,
}

/// <summary>The cities; the value is the row id of "tmpl_city". Ids run on within a country, in driving order.</summary>
public enum ENUM_City
{
    Osaka = 1,
    Kyoto = 2,
    Tokyo = 3,
    NewYork = 4,
    Chicago = 5,
    LosAngeles = 6,
    Paris = 7,
    Lyon = 8,
    Marseille = 9,
}
