/*
 * Starts one dev server chosen by the first command-line argument. The remaining arguments go to
 * that server's command, whose Run result becomes the process exit code; a missing or unknown name
 * prints the usage to standard error and exits with 2.
 */
using DevServers.Game;

namespace DevServers;

static class Program
{
    const string Usage = "usage: DevServers <server> [options]\nservers: game, cdn, report, sso, account, pay, web, storage, shorturl";

    static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Names match exactly, so "Pay" gets the usage text. For "pay --port 8080" the command
        // receives only "--port" and "8080".
        switch (args[0])
        {
            case "game": return GameCommand.Run(args[1..]);
            case "cdn": return DevServers.Cdn.CdnCommand.Run(args[1..]);
            case "report": return DevServers.Report.ReportCommand.Run(args[1..]);
            case "sso": return DevServers.Sso.SsoCommand.Run(args[1..]);
            case "account": return DevServers.Account.AccountCommand.Run(args[1..]);
            case "pay": return DevServers.Pay.PayCommand.Run(args[1..]);
            case "web": return DevServers.Web.WebCommand.Run(args[1..]);
            case "storage": return DevServers.Storage.StorageCommand.Run(args[1..]);
            case "shorturl": return DevServers.ShortUrl.ShortUrlCommand.Run(args[1..]);
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
