using Angler.Benchmarks;
using BenchmarkDotNet.Running;

// `load` drives the server against a bare API (or, with --stores or --kill, on each store; with --proxied, through a reverse
// proxy in front of servers started by bench/server/proxied.sh; with --scale, on a database of many players, see
// bench/server/million.sh); `serve`, `serve-store` and `serve-scale` are the
// server processes they start; anything else is BenchmarkDotNet's.
return args switch
{
    ["load", .. var rest] when rest.Contains("--proxied") => ProxiedLoad.Run(rest),
    ["load", .. var rest] when rest.Contains("--scale") => ScaleLoad.Run(rest),
    ["load", .. var rest] when rest.Contains("--stores") || rest.Contains("--kill") => StoreLoad.Run(rest),
    ["load", .. var rest] => ServerLoad.Run(rest),
    ["serve-store", .. var rest] => StoreLoad.Serve(rest),
    ["serve-scale", .. var rest] => ScaleLoad.Serve(rest),
    ["serve"] => ServerLoad.Serve(),
    _ => Run(args),
};

static int Run(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(TableLoaderBenchmarks).Assembly).Run(args);
    return 0;
}
