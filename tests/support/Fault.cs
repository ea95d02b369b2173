namespace Gangway.Tests;

/// <summary>How a <see cref="TestCdn"/> misbehaves.</summary>
public enum Fault
{
    None,

    /// <summary>Announces the whole answer, sends half of it and closes the connection.</summary>
    CutHalfway,

    /// <summary>Sends half of the answer, and the rest only at <see cref="TestCdn.Release"/>.</summary>
    StallHalfway,

    /// <summary>Sends nothing, not even headers, until <see cref="TestCdn.Release"/>.</summary>
    Silent,

    /// <summary>Sends every byte, but ends the answer only at <see cref="TestCdn.Release"/>.</summary>
    StallAfterLastByte,

    /// <summary>Answers 200 with the whole file.</summary>
    IgnoreRange,

    /// <summary>Answers 206 from one byte after the one asked for.</summary>
    WrongRangeStart,

    /// <summary>Answers 206 with the range asked for, of a file one byte longer.</summary>
    WrongRangeTotal,

    /// <summary>Answers 416.</summary>
    RefuseRange,

    /// <summary>Answers 503 with a page.</summary>
    ErrorPage,

    /// <summary>Answers 200 with a page, as a network that wants a sign-in does.</summary>
    SignInPage,

    /// <summary>Answers 200 with a page, in chunks, so that only its end tells its length.</summary>
    UnannouncedSignInPage,

    /// <summary>Changes the last byte.</summary>
    WrongBytes,

    /// <summary>Sends bytes until the client hangs up.</summary>
    EndlessBytes,

    /// <summary>
    /// Sends half of the answer, then one byte every 10 ms, each followed by <see cref="TestCdn.Trickled"/>, for at most
    /// <see cref="TestCdn.MostTrickled"/> bytes; then falls silent until <see cref="TestCdn.Release"/>.
    /// </summary>
    Trickle,
}
