using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>Asks the site to mail instructions for a new password to the address typed in.</summary>
public class ForgotPasswordScreen : AccountScreen
{
    /// <summary>Minutes the site makes a user wait between two requests, as its refusal text says.</summary>
    public const string retryMinutes = "30";

    /// <summary>The e-mail field; set by the template.</summary>
    public TextInput? emailText;

    /// <summary>A request of this screen is running; further taps are ignored.</summary>
    public bool isAwaitingResponse;

    protected override bool busy => false;

    public override void BackButtonClick() => OnClickBack();

    public void OnClickBack() => ScreenManager.ReplaceScreen(ScreenType.Login);

    public void OnClickSend() => _ = Send();

    /// <summary>The request with its answer shown; completes when the answer's dialog has been closed.</summary>
    public async Task Send()
    {
        if (isAwaitingResponse)
        {
            return;
        }
        isAwaitingResponse = true;
        try
        {
            var email = emailText?.text;
            if (string.IsNullOrEmpty(email))
            {
                await AccountDialogs.Tell(Localization.Translate(Login.errorMissingUsernamePassword));
                return;
            }
            var response = await LoadingBar.ShowBar(ServerApi.RequestLostPassword(email), null);
            if (response is null)
            {
                return;
            }
            await AccountDialogs.Tell(AnswerText(response));
        }
        catch (Exception e)
        {
            Log.Error("Requesting a new password failed: " + e.Message);
        }
        finally
        {
            isAwaitingResponse = false;
        }
    }

    /// <summary>What the user is told about the site's answer.</summary>
    public static string AnswerText(Response response) => response switch
    {
        { result: true } => Localization.Translate("lost-pw-text2"),
        { error: 1 } => Localization.Translate("lost-pw-text3"),
        { error: not null } => Localization.Translate("lost-pw-text4", [("%s", retryMinutes)]),
        _ => "Unknown error",
    };
}
