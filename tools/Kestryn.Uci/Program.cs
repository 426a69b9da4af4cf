using Kestryn.Uci;

// Kestryn's engine over UCI on standard input and output.
var server = new UciServer(Console.Out);
string? line;
while ((line = Console.ReadLine()) != null)
{
    if (!server.Handle(line))
        break;
}
server.Quit();
