// The game drops this implicit using for its own Timer; the bench has none.
global using System.Threading;
