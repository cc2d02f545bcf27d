// `Gatebreaker.Rigs --window-trial [...]`: one window trial (see WindowTrial), in a process of its own.
using Gatebreaker.Rigs.Window;

if (args is [WindowTrial.Flag, .. var rest]) return WindowTrial.Run(rest);
Console.Error.WriteLine($"rigs: the only command is {WindowTrial.Flag}");
return 2;
