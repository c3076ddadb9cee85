# The Tempo Tower app server and player backend in a container, and the replay verifier in another.
#   docker build -t tempo-tower-server .
#   docker build -t tempo-tower-verifier --target verifier .
#   docker run -d -p 8000:8080 -v tempo-data:/data --env-file server.env tempo-tower-server
#   docker run -d -v tempo-data:/data --env-file server.env tempo-tower-verifier
# (Several server or verifier containers share one PostgreSQL database rather than a volume.)
# server.env (kept out of the image and out of version control) holds the settings and secrets:
#   AppServer__CipherKey=...  AppServer__CipherIV=...  (the game's build must carry the same pair)
#   ConnectionStrings__Default=Host=...  for PostgreSQL; left out, SQLite in the /data volume
# The image holds no secret: the development key in appsettings.json is replaced by the
# environment, which always wins over the file.

# Build: the SDK image compiles the server for the runtime image below.
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
# What the server's build needs, and nothing of the game: restore first, so a code change
# does not download the packages again.
# global.json stays out: it pins this machine's SDK band, and the image brings the newest 10.0 SDK.
COPY Directory.Build.props Directory.Packages.props ./
COPY src/Wire/TempoTower.Wire.csproj src/Wire/
COPY src/Server/TempoTower.Server.csproj src/Server/
COPY src/Runtime/TempoTower.Runtime.csproj src/Runtime/
COPY src/Game/TempoTower.Game.csproj src/Game/
COPY src/Verifier/TempoTower.Verifier.csproj src/Verifier/
RUN dotnet restore src/Server/TempoTower.Server.csproj && dotnet restore src/Verifier/TempoTower.Verifier.csproj
COPY src/Wire/ src/Wire/
COPY src/Server/ src/Server/
COPY src/Runtime/ src/Runtime/
COPY src/Game/ src/Game/
COPY src/Verifier/ src/Verifier/
ARG VERSION=1.0.0
RUN dotnet publish src/Server/TempoTower.Server.csproj -c Release --no-restore -p:Version=$VERSION -p:UseAppHost=false -o /app \
 && dotnet publish src/Verifier/TempoTower.Verifier.csproj -c Release --no-restore -p:Version=$VERSION -p:UseAppHost=false -o /verifier

# The verifier: plays replays back with the game's rules, headless, on the .NET runtime image.
FROM mcr.microsoft.com/dotnet/runtime:10.0 AS verifier
WORKDIR /app
COPY --from=build /verifier ./
RUN mkdir -p /data && chown "$APP_UID" /data
VOLUME /data
ENV TEMPOTOWER_Verifier__DataDirectory=/data \
    DOTNET_EnableDiagnostics=0
USER $APP_UID
ENTRYPOINT ["dotnet", "TempoTower.Verifier.dll"]

# The server (the default target): the official ASP.NET Core runtime image, as its unprivileged "app" user.
FROM mcr.microsoft.com/dotnet/aspnet:10.0
WORKDIR /app
COPY --from=build /app ./
RUN mkdir -p /data && chown "$APP_UID" /data
VOLUME /data
# Every address of the container, port 8080 (the image's own HTTP_PORTS is cleared so only this counts).
ENV ASPNETCORE_URLS=http://+:8080 \
    ASPNETCORE_HTTP_PORTS= \
    Storage__DataDirectory=/data \
    DOTNET_EnableDiagnostics=0
EXPOSE 8080
USER $APP_UID
# The image has no curl: bash asks /health itself and wants "200" on the status line.
HEALTHCHECK --interval=30s --timeout=5s --start-period=20s --retries=3 \
  CMD ["bash", "-c", "exec 3<>/dev/tcp/127.0.0.1/8080 && printf 'GET /health HTTP/1.1\\r\\nHost: localhost\\r\\nConnection: close\\r\\n\\r\\n' >&3 && head -n 1 <&3 | grep -q ' 200 '"]
ENTRYPOINT ["dotnet", "TempoTower.Server.dll"]
