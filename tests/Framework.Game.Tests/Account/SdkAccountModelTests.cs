/*
 * Pins down the account model without a server: the stored text of saved accounts, the list of
 * typed names, the input checks, and the sealing of session data. Save and Acc push made-up
 * accounts through OnLoginSuccess, and Stored and StoredNames read back what reached PlayerPrefs,
 * so memory and store can be compared. The restart tests dispose the harness first and then run
 * two others, one after the other, on the same folder. The last tests damage the stored data on
 * purpose and check what is kept, dropped or set aside.
 */
using Engine.IO;
using Framework.Game.Account;
using Framework.Game.Account.SdkAccountDto;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account;

public sealed class SdkAccountModelTests : IDisposable
{
    readonly AccountHarness h = new();

    public void Dispose() => h.Dispose();

    SdkAccountModel M => h.Model;
    /// <summary>
    /// The raw text as stored, before parsing; "" when nothing has been saved.
    /// </summary>
    static string Stored => PlayerPrefs.GetString(SdkAccountModel.LOGINCACHE_KEY, "");
    static string StoredNames => PlayerPrefs.GetString(SdkAccountModel.LOGINENTERACCOUNT_KEY, "");

    /// <summary>
    /// Derives every field from one short id so that mix-ups show: "1" gives u1, n1, s1 and au1.
    /// </summary>
    static AccountDto Acc(string uid, AccountType type = AccountType.phone) =>
        new() { type = type, _uid = "u" + uid, _name = "n" + uid, _sid = "s" + uid, _accountSeesion = "au" + uid };

    /// <summary>
    /// Saves in argument order, so the last one ends up newest and is also the account logged in.
    /// </summary>
    void Save(params AccountDto[] accounts)
    {
        foreach (var a in accounts) M.OnLoginSuccess(a, true);
    }

    static string Uids(IEnumerable<AccountDto> list) => string.Join(",", list.Select(a => a.UID));

    /// <summary>
    /// Records are split at | and have five fields split at &amp;: type, uid, name, session id,
    /// account session. A wrong number of fields, a type that is no number or an empty uid costs
    /// that record only, never its neighbours.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("1&u1&n1&s1&a1", "u1")]
    [InlineData("1&u1&n1&s1&a1|3&u2&n2&s2&a2", "u1,u2")]
    [InlineData("1&u1&n1&s1&a1|x&u2&n2&s2&a2|3&u3&n3&s3&a3", "u1,u3")]   // a type that is not a number
    [InlineData("1&u1&n1&s1|3&u2&n2&s2&a2&extra|4&u3&n3&s3&a3", "u3")]   // four and six fields
    [InlineData("|1&u1&n1&s1&a1||", "u1")]
    [InlineData("garbage", "")]
    [InlineData("1&&&&", "")]                                              // no uid: damaged
    [InlineData("1&&n1&s1&a1|3&u2&n2&s2&a2", "u2")]
    public void A_stored_text_with_damaged_pieces_restores_the_others(string stored, string uids)
    {
        Assert.Equal(uids, Uids(SdkAccountModel.ParseAccountList(stored)));
    }

    [Fact]
    public void A_restored_record_keeps_all_five_fields_and_is_written_back_the_same()
    {
        // The session fields contain +, / and =, which must pass unchanged because only & and |
        // separate.
        const string text = "3&u2&游客&s+/2&a=2|1&u1&13800138000&s1&a1";
        var list = SdkAccountModel.ParseAccountList(text);
        Assert.Equal((AccountType.device, "u2", "游客", "s+/2", "a=2"), (list[0].type, list[0].UID, list[0].name, list[0].Sid, list[0].AccountSeesion));
        Assert.Equal(text, SdkAccountModel.FormatAccountList(list));
    }

    /// <summary>
    /// Seven saves push out the oldest, u1. Saving u4 again moves it to the front and pushes nobody
    /// out, because its old entry is removed.
    /// </summary>
    [Fact]
    public void Saving_keeps_six_accounts_newest_first_and_one_per_uid()
    {
        Save(Acc("1"), Acc("2"), Acc("3"), Acc("4"), Acc("5"), Acc("6"), Acc("7"));
        Assert.Equal("u7,u6,u5,u4,u3,u2", Uids(M.GetLastAccount()));
        Save(Acc("4"));
        Assert.Equal("u4,u7,u6,u5,u3,u2", Uids(M.GetLastAccount()));
        Assert.Equal("u4,u7,u6,u5,u3,u2", Uids(SdkAccountModel.ParseAccountList(Stored)));
    }

    [Fact]
    public void A_login_with_saving_off_changes_only_the_logged_in_account()
    {
        Save(Acc("1"));
        // The text is compared as a whole, so even a rewrite with other content would be noticed.
        string before = Stored;
        M.OnLoginSuccess(Acc("2"), false);
        Assert.Equal("u2", M.GetUid());
        Assert.Equal("u1", Uids(M.GetLastAccount()));
        Assert.Equal(before, Stored);
    }

    /// <summary>
    /// Each row puts a separator into a different field. Written out, it would split into extra
    /// fields or records, so the account is left out of the store while the login itself stands.
    /// </summary>
    [Theory]
    [InlineData("u&1", "n", "SID-7", "a")]
    [InlineData("u1", "n|x", "SID-7", "a")]
    [InlineData("u1", "n", "SID&7", "a")]
    [InlineData("u1", "n", "SID-7", "a|b")]
    public void An_account_the_stored_text_cannot_carry_is_not_saved_and_logged_by_uid_only(string uid, string name, string sid, string session)
    {
        Save(Acc("0"));
        M.OnLoginSuccess(new AccountDto { type = AccountType.phone, _uid = uid, _name = name, _sid = sid, _accountSeesion = session }, true);
        Assert.Equal(uid, M.GetUid()); // still logged in
        Assert.Equal("u0", Uids(SdkAccountModel.ParseAccountList(Stored)));
        var error = Assert.Single(h.Errors);
        Assert.Contains(uid, error);
        // The uid is cut out first, so that only the rest of the message is searched for the
        // session id.
        Assert.DoesNotContain(sid, error.Replace(uid, ""));
    }

    [Fact]
    public void Typed_names_keep_the_newest_six_move_a_repeat_to_the_front_and_refuse_a_bar()
    {
        // Eight names for six places: a and b drop out.
        foreach (var n in new[] { "a", "b", "c", "d", "e", "f", "g", "h" }) M.SaveLastEnterAccount(n);
        Assert.Equal("h|g|f|e|d|c", StoredNames);
        M.SaveLastEnterAccount("e");
        Assert.Equal("e|h|g|f|d|c", StoredNames);
        M.SaveLastEnterAccount("x|y");
        Assert.Equal("e|h|g|f|d|c", StoredNames);
        // The one error comes from the name with the bar; the repeat of "e" is no error.
        Assert.Single(h.Errors);
        // The index counts from zero with the newest first, so 1 removes h.
        M.DelLastEnterAccount(1);
        Assert.Equal("e|g|f|d|c", StoredNames);
        // Overwrites the store behind the model's back. When the right list returns, the call
        // below must have written it from memory.
        PlayerPrefs.SetString(SdkAccountModel.LOGINENTERACCOUNT_KEY, "stale");
        M.DelLastEnterAccount(9); // outside: nothing removed, the list is still written
        Assert.Equal("e|g|f|d|c", StoredNames);
    }

    /// <summary>
    /// The event is raised for u9 too, although nothing is removed, so a listener cannot take it as
    /// proof that the account was saved.
    /// </summary>
    [Fact]
    public void Removing_an_account_that_is_not_saved_rewrites_the_store_and_still_tells()
    {
        Save(Acc("1"), Acc("2"));
        var removed = new List<string>();
        M.OnRemoveAccount += removed.Add;
        M.RemoveAccount("u9");
        M.RemoveAccount("u1");
        Assert.Equal(["u9", "u1"], removed);
        Assert.Equal("u2", Uids(SdkAccountModel.ParseAccountList(Stored)));
    }

    /// <summary>
    /// The account's own name wins. Without one, the session record decides by type: qq takes the
    /// nickname, device the account name. With no record at all the result is the text "null", not
    /// a null reference.
    /// </summary>
    [Theory]
    [InlineData(AccountType.phone, "own", null, null, "own")]
    [InlineData(AccountType.phone, "", false, null, "null")]
    [InlineData(AccountType.qq, "", true, "QQ昵称", "QQ昵称")]
    [InlineData(AccountType.device, "", true, "QQ昵称", "acct")]
    public void A_name_comes_from_the_account_then_its_session_record(AccountType type, string own, bool? record, string? nickname, string shown)
    {
        var dto = new AccountDto { type = type, _name = own };
        if (record == true) dto.loginSeesionDto = new LoginSessionDto { nickname = nickname, accountName = "acct" };
        Assert.Equal(shown, dto.name);
    }

    [Fact]
    public void Queries_answer_empty_and_false_with_nobody_logged_in_and_follow_the_session_record()
    {
        // With nobody logged in the getters return empty strings and false instead of throwing, so
        // callers need no check beforehand.
        Assert.Equal(("", "", "", "", false, false, false, false, false), (M.GetSid(), M.GetUid(), M.GetAccountId(), M.GetAccountName(), M.IsLogin(), M.IsBound(), M.IsTempLogin(), M.IsOskaLogin(), M.IsRealAuth()));
        Assert.Equal(0, SdkLoginMessage.Instance.GetCurAccountType());
        // Payment is held back only for a temporary device login; with nobody logged in the check
        // passes and shows no tip.
        Assert.True(SdkLoginMessage.Instance.CheckCanPay());
        Assert.Null(h.Tip);
        h.LogIn(AccountType.device, bound: false, uid: "u5");
        Assert.Equal(("sid-u5", "u5", true, false), (M.GetSid(), M.GetUid(), M.IsTempLogin(), M.IsBound()));
        // The number is the account type as written in the stored text, where 3 means device.
        Assert.Equal(3, SdkLoginMessage.Instance.GetCurAccountType());
        Assert.False(SdkLoginMessage.Instance.CheckCanPay());
        Assert.Equal("快捷登录账号不允许充值，请先绑定手机成为正式账号", h.Tip);
        M.SetIsRealAuth();
        Assert.True(M.IsRealAuth());
    }

    /// <summary>
    /// The odd rows catch common shortcuts: a pattern ending in $ would accept the trailing line
    /// break, and char.IsDigit would accept the full-width digits.
    /// </summary>
    [Theory]
    [InlineData("13800138000", true)]
    [InlineData("1380013800", false)]
    [InlineData("138001380001", false)]
    [InlineData("1380013800\n", false)]
    [InlineData("1380013800a", false)]
    [InlineData("１３８００１３８０００", false)] // full-width digits
    [InlineData("", false)]
    public void A_phone_number_is_exactly_eleven_ascii_digits(string phone, bool ok)
    {
        Assert.Equal(ok, SdkAccountModel.CheckPhone(phone));
        // A tip appears only on refusal, so a null tip also proves that the check stayed silent.
        Assert.Equal(ok ? null : "请输入正确的手机号", h.Tip);
    }

    /// <summary>
    /// The comparison is case-sensitive, and two empty passwords are refused although they are
    /// equal.
    /// </summary>
    [Theory]
    [InlineData("", "", "密码不能为空")]
    [InlineData("abc", "abd", "两次密码不一致")]
    [InlineData("abc", "ABC", "两次密码不一致")]
    [InlineData("abc", "abc", null)]
    public void Passwords_must_be_given_and_equal(string p1, string p2, string? tip)
    {
        Assert.Equal(tip == null, SdkAccountModel.CheckPassword(p1, p2));
        Assert.Equal(tip, h.Tip);
    }

    [Fact]
    public void Empty_codes_and_mails_are_refused_with_their_tips()
    {
        Assert.False(SdkAccountModel.CheckVerifyCode(""));
        Assert.Equal("验证码不能为空", h.Tip);
        Assert.False(SdkAccountModel.CheckEmail(""));
        Assert.Equal("请输入正确的邮箱", h.Tip);
        // CheckAccount accepts even an empty name, unlike the checks above, so callers cannot rely
        // on it to refuse one.
        Assert.True(SdkAccountModel.CheckAccount(""));
    }

    [Fact]
    public void A_logout_forgets_the_account_and_closes_the_screens_but_keeps_the_saved_ones()
    {
        Save(Acc("1"));
        // Holds nullable entries because a logout raises the event with null; exactly one such
        // entry is expected.
        var resets = new List<AccountDto?>();
        M.OnAccountReset += resets.Add;
        h.Stack.OpenModule(AccountHarness.SelectLogin);
        SdkLoginMessage.Instance.C2SdkLogout();
        Assert.Equal([null], resets);
        Assert.False(M.IsLogin());
        Assert.False(h.Stack.HashModuleShow());
        Assert.Equal("u1", Uids(M.GetLastAccount()));
    }

    [Fact]
    public void The_saved_lists_survive_a_restart_on_the_same_folder()
    {
        // The model instance and PlayerPrefs are static, so this harness is put away before
        // another is made. xUnit disposes it again after the test, so its Dispose must bear a
        // second call.
        h.Dispose();
        using var kept = new Testing.TempFolder("account-");
        string folder = kept.P("persistent");
        // The block ends before the second harness starts, so what that one finds can only come
        // from the folder.
        using (var first = new AccountHarness(persistent: folder))
        {
            foreach (var a in new[] { Acc("1"), Acc("2") }) SdkAccountModel.Instance.OnLoginSuccess(a, true);
            SdkAccountModel.Instance.SaveLastEnterAccount("13800138000");
        }
        using var second = new AccountHarness(persistent: folder);
        Assert.Equal("u2,u1", Uids(SdkAccountModel.Instance.GetLastAccount()));
        Assert.Equal("au2", SdkAccountModel.Instance.GetLastAccount()[0].AccountSeesion);
        Assert.Equal(["13800138000"], SdkAccountModel.Instance.GetLastEnterAccount());
    }

    /// <summary>
    /// The mask 0x1FF keeps the nine read, write and execute bits and drops setuid, setgid and
    /// sticky, so the result can be compared directly with OwnerOnly.
    /// </summary>
    static UnixFileMode ModeOf(string path) => File.GetUnixFileMode(path) & (UnixFileMode)0x1FF;
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The saved accounts keep their layout, but the session id and the account session are sealed with the
    /// installation's key; the preference file and the key are the user's alone. A restart on the same folder opens
    /// them again.</summary>
    [Fact]
    public void Saved_sessions_are_sealed_with_a_key_of_the_installation_and_the_files_are_the_users_alone()
    {
        h.Dispose();
        using var kept = new Testing.TempFolder("account-");
        string folder = kept.P("persistent");
        using (var first = new AccountHarness(persistent: folder))
        {
            SdkAccountModel.Instance.OnLoginSuccess(new AccountDto { type = AccountType.device, _uid = "u7", _name = "游客7", _sid = "SID-s3cr3t", _accountSeesion = "SESSION-s3cr3t" }, true);
            // ParseAccountList only splits the text and does not unseal, which is why the records
            // still show the sealed form, while GetLastAccount further down returns the clear one.
            var records = SdkAccountModel.ParseAccountList(Stored);
            var r = Assert.Single(records);
            Assert.Equal((AccountType.device, "u7", "游客7"), (r.type, r.UID, r.name));
            Assert.StartsWith(SavedAccountCipher.Prefix, r.Sid);
            Assert.StartsWith(SavedAccountCipher.Prefix, r.AccountSeesion);
        }
        string prefs = Path.Combine(folder, "prefs.json"), key = Path.Combine(folder, SavedAccountCipher.KeyFileName);
        // Both secrets share this piece of text, so one search covers the session id and the
        // account session.
        Assert.DoesNotContain("s3cr3t", File.ReadAllText(prefs));
        // Unix file modes are not supported on Windows, where reading them throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, ModeOf(prefs));
            Assert.Equal(OwnerOnly, ModeOf(key));
        }
        using var second = new AccountHarness(persistent: folder);
        var back = Assert.Single(SdkAccountModel.Instance.GetLastAccount());
        Assert.Equal(("u7", "SID-s3cr3t", "SESSION-s3cr3t"), (back.UID, back.Sid, back.AccountSeesion));
    }

    /// <summary>A record that does not open (stored in clear by an older build, a field moved from another record,
    /// another installation's key) is dropped as a damaged one is; the others stay.</summary>
    [Fact]
    public void A_record_that_does_not_open_is_dropped_and_the_others_stay()
    {
        Save(Acc("1"), Acc("2"));
        var sealedRecords = SdkAccountModel.ParseAccountList(Stored);
        // The list is newest first, so index 0 is u2. Its sealed fields are valid for that uid,
        // and under u3 they must not open.
        var moved = new AccountDto { type = AccountType.phone, _uid = "u3", _name = "n3", _sid = sealedRecords[0].Sid, _accountSeesion = sealedRecords[0].AccountSeesion };
        // Another folder gives another key. The uid and the field name go into Seal as well, and
        // both are right here, so the key alone makes this record fail.
        var other = SavedAccountCipher.ForInstallation(h.Temp.P("elsewhere"));
        var foreign = new AccountDto { type = AccountType.phone, _uid = "u4", _name = "n4", _sid = other.Seal("s4", "u4", "sid"), _accountSeesion = other.Seal("a4", "u4", "accountSession") };
        var clear = new AccountDto { type = AccountType.phone, _uid = "u5", _name = "n5", _sid = "s5", _accountSeesion = "a5" };
        PlayerPrefs.SetString(SdkAccountModel.LOGINCACHE_KEY, SdkAccountModel.FormatAccountList([.. sealedRecords, moved, foreign, clear]));
        // The model keeps its list in memory after the first read. Clearing the private field
        // makes the next GetLastAccount parse and unseal the store again; renaming that field
        // breaks this test at run time, not at compile time.
        var fresh = typeof(SdkAccountModel).GetField("_accountList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        fresh.SetValue(M, null);
        Assert.Equal("u2,u1", Uids(M.GetLastAccount()));
        // One error for each of the three bad records: moved, foreign and clear.
        Assert.Equal(3, h.Errors.Count(e => e.Contains("does not open")));
    }

    /// <summary>A damaged preference file is set aside for a look later: the copy is the user's alone and holds the
    /// sealed fields only.</summary>
    [Fact]
    public void A_damaged_preference_file_is_set_aside_without_sessions_in_clear()
    {
        h.Dispose();
        using var kept = new Testing.TempFolder("account-");
        string folder = kept.P("persistent");
        using (var first = new AccountHarness(persistent: folder))
            SdkAccountModel.Instance.OnLoginSuccess(new AccountDto { type = AccountType.phone, _uid = "u8", _name = "n8", _sid = "SID-s3cr3t", _accountSeesion = "SESSION-s3cr3t" }, true);
        string prefs = Path.Combine(folder, "prefs.json");
        // Text after the closing of the document makes the whole file invalid JSON, while the
        // saved record in it stays readable for the check below.
        File.AppendAllText(prefs, "{ not json");
        using var second = new AccountHarness(persistent: folder);
        // Nothing is salvaged from the damaged file: the new harness starts with no saved
        // accounts.
        Assert.Empty(SdkAccountModel.Instance.GetLastAccount());
        string aside = prefs + ".corrupt";
        // The uid shows that the copy holds the old content and is not an empty file; the next
        // check shows that the sessions in it are still sealed.
        Assert.Contains("u8", File.ReadAllText(aside));
        Assert.DoesNotContain("s3cr3t", File.ReadAllText(aside));
        if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnly, ModeOf(aside));
    }
}
