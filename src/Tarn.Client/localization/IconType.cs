namespace Tarn.Client;

/// <summary>Icons of the icon database that are not roles: match events and the language flags.</summary>
public enum IconType
{
    Town = 0,
    Hang = 1,
    Disconnect = 2,
    Kill = 3,
    English = 4,
    Turkish = 5,
    German = 6,
    French = 7,
    Russian = 8,
    Polish = 9,
    Spanish = 10,
    Italian = 11,
    Dutch = 12,
    Chinese = 13,
    Korean = 14,
    Japanese = 15,
    Czech = 16,
    Indonesian = 17,
    Arabic = 18,
}
