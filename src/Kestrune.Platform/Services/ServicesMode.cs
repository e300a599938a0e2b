namespace Kestrune.Platform;

/// <summary>How the local game services behave, for people who want to see the signed-out game and for tests.</summary>
public enum ServicesMode
{
    /// <summary>Sign-in works and answers on the next frame.</summary>
    Normal,

    /// <summary>The player does not sign in: every sign-in ends as not signed in.</summary>
    SignedOut,

    /// <summary>Every sign-in fails.</summary>
    Fail,

    /// <summary>Sign-in works but answers after <see cref="LocalGameServices.SlowAnswerSeconds"/>.</summary>
    Slow,
}
