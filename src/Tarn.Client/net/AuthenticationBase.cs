namespace Tarn.Client;

/// <summary>A platform's sign-in: authenticate the player, then hand out a one-time server code.</summary>
public abstract class AuthenticationBase
{
    public delegate void OnAuthenticated();
    public delegate void OnDataRecieved(string data);
    public delegate void OnAuthFailure();

    /// <summary>Raised when the platform sign-in fails.</summary>
    public OnAuthFailure? OnAuthFail;

    public abstract void Authenticate(OnAuthenticated onAuthenticated);
    public abstract void Initalize();
    public abstract void GetAuthToken(OnDataRecieved onDataRecieved);
    public virtual void CancelAuthentication() { }
}
