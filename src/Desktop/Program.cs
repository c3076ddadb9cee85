// The desktop host: see README.md for its switches.
return 0;
