// The namespaces most files of this project open.
global using Angler.Engine;
global using BenchmarkDotNet.Attributes;
