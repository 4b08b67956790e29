using System.Globalization;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>One row of the accounts list: the account's level, name and e-mail, with Play and Remove.</summary>
public class AccountEntry : Panel
{
    public AccountEntry()
        : base(Theme.surface)
    {
        name = "AccountEntry";
        outlineColor = Theme.outline;
    }

    /// <summary>Set by the row's template.</summary>
    public Label? levelText;

    public Label? usernameText;

    public Label? emailText;

    /// <summary>The disc with the account's initial and the initial on it; set by the row's template.</summary>
    public Panel? initialDisc;

    public Label? initialText;

    /// <summary>The account the row shows.</summary>
    public Account? account;

    /// <summary>The screen that owns the row.</summary>
    public AccountsScreen? accountsScreen;

    /// <summary>Remembers the screen and the account and fills the row's texts.</summary>
    public void Set(AccountsScreen screen, Account shown)
    {
        accountsScreen = screen;
        account = shown;
        if (levelText is not null)
        {
            levelText.text = shown.level.ToString(CultureInfo.InvariantCulture);
        }
        if (usernameText is not null)
        {
            usernameText.text = shown.name ?? "";
        }
        if (emailText is not null)
        {
            emailText.text = shown.email ?? "";
        }
        if (initialText is not null)
        {
            initialText.text = Initial(shown.name);
        }
        if (initialDisc is not null)
        {
            initialDisc.color = discColor;
        }
    }

    public void OnClickLogin() => _ = accountsScreen?.LoginToAccount(this);

    public void OnClickDisconnect() => _ = accountsScreen?.DisconnectAccount(this);

    /// <summary>Colour of the initial's disc, fixed per account so a user finds theirs again.</summary>
    public Color discColor => _discs[(int)((account?.id_user ?? 0) % _discs.Length + _discs.Length) % _discs.Length];

    private static readonly Color[] _discs =
    [
        Theme.primary,
        new(58, 123, 213, 255),
        new(196, 96, 48, 255),
        new(140, 82, 196, 255),
        new(24, 150, 160, 255),
    ];

    private static string Initial(string? accountName)
    {
        if (string.IsNullOrWhiteSpace(accountName))
        {
            return "?";
        }
        var first = accountName.Trim().EnumerateRunes().First();
        return first.ToString().ToUpper(CultureInfo.CurrentCulture);
    }
}
