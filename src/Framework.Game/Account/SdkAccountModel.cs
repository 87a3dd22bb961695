// STUB: the account branch builds this class.
using Framework.Game.Logging;

namespace Framework.Game.Account;

public sealed class AccountDto
{
    public enum AccountType { free = 0, phone = 1, mail = 2, device = 3, qq = 4, weixin = 5 }
}

public sealed class SdkAccountModel
{
    static readonly SdkAccountModel instance = new();
    public static SdkAccountModel? Instance => instance;

    public AccountDto? loginAccount { get => null; set { } }

    public void DoLogin(string account, string password, AccountDto.AccountType type, bool bSaveAccount) =>
        GameDebuger.Log("SdkAccountModel.DoLogin (stub)");
}
