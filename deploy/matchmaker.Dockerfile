# The matchmaker: the match directory (HTTP) and this instance's UDP relay.
# Build from the repository root: docker build -f deploy/matchmaker.Dockerfile .
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
RUN dotnet publish src/Vorna.Matchmaker -c Release -o /out

FROM mcr.microsoft.com/dotnet/aspnet:10.0
WORKDIR /app
COPY --from=build /out .
# The image's unprivileged user; nothing here needs root.
USER app
ENV VORNA_BIND=0.0.0.0
EXPOSE 8787/tcp 8788/udp
# Ready means the relay runs and the store answers; the image has bash but no HTTP client.
HEALTHCHECK --interval=10s --timeout=3s --start-period=10s --retries=3 \
    CMD ["bash", "-c", "exec 3<>/dev/tcp/127.0.0.1/8787 && printf 'GET /readyz HTTP/1.0\\r\\n\\r\\n' >&3 && head -1 <&3 | grep -q ' 200 '"]
ENTRYPOINT ["dotnet", "Vorna.Matchmaker.dll"]
