namespace Framework.Launcher.Update;

/// <summary>Where the update shows its downloads: the loading view implements it; without one the update runs unseen
/// (and a consent it would ask for counts as given).</summary>
public interface IUpdateProgress
{
    /// <summary>The download panel at <paramref name="percent"/> with "{remaining}/{total} {unit}".</summary>
    void ShowProgress(int percent, string text);

    /// <summary>The update's panels are put away.</summary>
    void HideProgress();

    /// <summary>Asks the player to agree to download <paramref name="size"/> off Wi-Fi; <paramref name="agreed"/> on OK.</summary>
    void AskConsent(string size, Action agreed);
}
