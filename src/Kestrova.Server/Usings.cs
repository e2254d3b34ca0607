// The game drops this implicit using for its own Timer; the server has none.
global using System.Threading;
