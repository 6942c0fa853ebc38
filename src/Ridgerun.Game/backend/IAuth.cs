namespace Ridgerun.Game;

/// <summary>Receives the sign-in signal: the backend client is signed in and ready for calls.</summary>
public interface IAuth
{
    void onAuthCompleted();
}
