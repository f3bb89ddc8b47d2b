# The dedicated server: hosts lobbies and matches by itself, online through a matchmaker.
# Build from the repository root: docker build -f deploy/server.Dockerfile .
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
# Ready-to-run: a match's first frames run compiled code instead of compiling it as they go.
RUN dotnet publish src/Vorna.Server -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o /out

FROM mcr.microsoft.com/dotnet/runtime:10.0
WORKDIR /app
COPY --from=build /out .
USER app
# Saved characters and the log live under the data folder, a volume of its own.
ENV XDG_DATA_HOME=/data VORNA_STATUS_PORT=9464 VORNA_SAVE_FOLDER=/data/server-saves VORNA_LOG=/data/server.log
VOLUME /data
EXPOSE 7777/udp
# Alive while the status port answers; it listens on loopback inside the container.
HEALTHCHECK --interval=10s --timeout=3s --start-period=20s --retries=3 \
    CMD ["bash", "-c", "exec 3<>/dev/tcp/127.0.0.1/9464 && printf 'GET /metrics HTTP/1.0\\r\\nHost: 127.0.0.1\\r\\n\\r\\n' >&3 && head -1 <&3 | grep -q ' 200 '"]
ENTRYPOINT ["dotnet", "Vorna.Server.dll"]
