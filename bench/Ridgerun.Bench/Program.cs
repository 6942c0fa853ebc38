if (args.Length == 2 && args[0] == "--render-art") return Ridgerun.Bench.RenderArt.Run(args[1]);
Console.WriteLine("usage: Ridgerun.Bench NAME | --render-art DIR");
return 1;
