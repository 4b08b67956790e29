namespace BriskWrapperCore;

/// <summary>How a route's text becomes its regular expression.</summary>
public enum MatchType
{
    /// <summary>"^" + the escaped text.</summary>
    StartsWith = 0,

    /// <summary>The escaped text, matched anywhere.</summary>
    Contains = 1,

    /// <summary>"^" + the escaped text + "$".</summary>
    ExactMatch = 2,

    /// <summary>The text is a regular expression already.</summary>
    RegEx = 3,
}
