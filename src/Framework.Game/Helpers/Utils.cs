namespace Framework.Game.Helpers;

/// <summary>Gives the scripts' hand-written utility module its name; it has no members of its own.</summary>
public static class Utils;
