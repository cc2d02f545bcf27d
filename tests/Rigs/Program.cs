// `Gatebreaker.Rigs --window-trial [...]`: one window trial (see WindowTrial), in a process of its own;
// `Gatebreaker.Rigs --bot-soak BOT SCENE SECONDS`: one bot's long soak (see BotSoak).
using Gatebreaker.Rigs.Soak;
using Gatebreaker.Rigs.Window;

if (args is [WindowTrial.Flag, .. var rest]) return WindowTrial.Run(rest);
if (args is [BotSoak.Flag, .. var soak]) return BotSoak.Run(soak);
Console.Error.WriteLine($"rigs: the commands are {WindowTrial.Flag} and {BotSoak.Flag}");
return 2;
