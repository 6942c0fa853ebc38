Console.WriteLine("usage: Ridgerun.Bench NAME");
return 1;
