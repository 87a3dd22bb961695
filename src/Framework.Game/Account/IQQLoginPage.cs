using Framework.Game.Account.SdkAccountDto;

namespace Framework.Game.Account;

/// <summary>The QQ login page as the account SDK asks for it: the login layer shows it (the QQ open platform's
/// authorization page in the built-in web view) and hands the QQ account it produced to the callback, never on a
/// failure. The run's composition fills it.</summary>
public interface IQQLoginPage
{
    void OpenLoginPage(Action<AccountDto> loginFinishCallBack);
}
