namespace Pegwheel.Engine.Platform;

/// <summary>Languages a device can be set to; scene data maps texts to them.</summary>
public enum SystemLanguage
{
    Unknown,
    Arabic,
    Chinese,
    Dutch,
    English,
    French,
    German,
    Italian,
    Japanese,
    Korean,
    Polish,
    Portuguese,
    Russian,
    Spanish,
    Turkish,
}
