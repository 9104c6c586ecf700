using System.Runtime.CompilerServices;

// The callbacks of the awaitable asset loads are tested directly, with answers the resource manager never gives.
[assembly: InternalsVisibleTo("Client.Tests")]
