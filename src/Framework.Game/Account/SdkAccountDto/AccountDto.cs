namespace Framework.Game.Account.SdkAccountDto;

/// <summary>
/// One account: the logged-in one, a saved one, or the login flow's. Each property reads the account's own field
/// first and falls back to the session record of the server's login reply (none for a record read from the store).
/// </summary>
public class AccountDto
{
    public enum AccountType { free = 0, phone = 1, mail = 2, device = 3, qq = 4, weixin = 5 }

    public AccountType type;
    public string? _name;
    public string? _uid;
    public string? _sid;
    public string? _accountSeesion;
    public LoginSessionDto? loginSeesionDto;

    public AccountDto() { }

    /// <summary>An account whose session record is the reply's item.</summary>
    public AccountDto(LoginResponseDto dto) => loginSeesionDto = dto?.item;

    public string name
    {
        get
        {
            if (!string.IsNullOrEmpty(_name)) return _name;
            if (loginSeesionDto == null) return "null";
            return (type == AccountType.qq ? loginSeesionDto.nickname : loginSeesionDto.accountName) ?? "";
        }
        set => _name = value;
    }

    public string UID
    {
        get => !string.IsNullOrEmpty(_uid) ? _uid : loginSeesionDto?.uid ?? "";
        set => _uid = value;
    }

    public string Sid
    {
        get => !string.IsNullOrEmpty(_sid) ? _sid : loginSeesionDto?.sid ?? "";
        set => _sid = value;
    }

    public string AccountSeesion
    {
        get => !string.IsNullOrEmpty(_accountSeesion) ? _accountSeesion : loginSeesionDto?.accountSession ?? "";
        set => _accountSeesion = value;
    }

    /// <summary>Names the account by kind and uid only: its name, sid and session stay out of logs.</summary>
    public override string ToString() => type + " " + UID;
}
